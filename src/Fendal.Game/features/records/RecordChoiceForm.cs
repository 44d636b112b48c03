using Fendal.Engine;

namespace Fendal;

/// <summary>
/// Two devices on one account played apart: before play begins, this device's record and the server's (the other
/// device's) stand side by side, and the player keeps one. There is no closing it without a choice; the one not
/// kept is set aside, so the choice can be undone from the settings screen.
/// </summary>
public sealed class RecordChoiceForm : UGuiForm
{
    private Choice? m_Choice;

    public Image? mDeviceIcon { get; private set; }

    public Text? mDeviceLevelText { get; private set; }

    public Text? mDeviceGoldText { get; private set; }

    public Text? mDeviceMapText { get; private set; }

    public Text? mDeviceAnimalText { get; private set; }

    public Text? mDeviceTimeText { get; private set; }

    public Image? mServerIcon { get; private set; }

    public Text? mServerLevelText { get; private set; }

    public Text? mServerGoldText { get; private set; }

    public Text? mServerMapText { get; private set; }

    public Text? mServerAnimalText { get; private set; }

    public Text? mServerTimeText { get; private set; }

    /// <summary>Opens the choice; <paramref name="chosen"/> hears true when the player keeps this device's record.</summary>
    public static void Open(GMUserData device, GMUserData server, Action<bool> chosen) =>
        GameEntry.UI.OpenUIForm(UIFormId.RecordChoiceForm, new Choice(device, server, chosen));

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Choice = userData as Choice;
        if (m_Choice is not { } choice)
        {
            Framework.Log.Warning("The record choice opened without its records.");
            return;
        }

        Show(RecordSummary.Of(choice.Device), mDeviceIcon, mDeviceLevelText, mDeviceGoldText, mDeviceMapText, mDeviceAnimalText, mDeviceTimeText);
        Show(RecordSummary.Of(choice.Server), mServerIcon, mServerLevelText, mServerGoldText, mServerMapText, mServerAnimalText, mServerTimeText);
        PlayAnimator("Panel", "ChoiceIn");
    }

    private static void Show(RecordSummary summary, Image? icon, Text? level, Text? gold, Text? maps, Text? animals, Text? played)
    {
        UIUtils.UpdateImageInAtlas(icon, "PigIcon", summary.Icon);
        level?.Value = summary.LevelText;
        gold?.Value = summary.GoldText;
        maps?.Value = summary.MapText;
        animals?.Value = summary.AnimalText;
        played?.Value = summary.PlayedText;
    }

    [BoundByName]
    private void OnKeepDevice() => Choose(keepDevice: true);

    [BoundByName]
    private void OnKeepServer() => Choose(keepDevice: false);

    private void Choose(bool keepDevice)
    {
        if (m_Choice is not { } choice)
        {
            return;
        }

        // One choice per opening, however fast the presses come.
        m_Choice = null;
        PlayUISound(1);
        Close();
        choice.Chosen(keepDevice);
    }

    private sealed record Choice(GMUserData Device, GMUserData Server, Action<bool> Chosen);
}
