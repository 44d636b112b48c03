using System.Globalization;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Connects the UI service to the game at start: asset keys of template references, group helpers, the scene's
/// "UI/UI Form Instances" object and the UI groups with their depths (docs/tables.md).
/// </summary>
public static class UISetup
{
    /// <summary>The UI groups bottom to top; the depth of each is its sorting band.</summary>
    public static IReadOnlyList<(string Name, int Depth)> Groups { get; } =
    [
        ("Default", 0),
        ("Middle", 1),
        ("Middle2", 2),
        ("Guide", 3),
        ("Tip", 4),
    ];

    public static void Configure(UIComponent ui, Engine.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(scene);
        ui.AtlasAssetName = AssetUtility.GetAtlasAsset;
        ui.SpriteAssetName = AssetUtility.GetUISpriteAsset;
        ui.FontAssetName = AssetUtility.GetFontAsset;
        ui.GroupHelperFactory = UGuiGroupHelper.Create;
        GuideOutMask.Register(ui.Templates.Factories);
        if (scene.Find("UI/UI Form Instances") is { } root)
        {
            ui.SetInstanceRoot(root);
        }

        foreach (var (name, depth) in Groups)
        {
            ui.AddUIGroup(name, depth);
        }
    }

    /// <summary>Opens a screen named by its <see cref="UIFormId"/> name or number (the desktop's "--open-form").</summary>
    public static int? OpenNamedForm(UIComponent ui, string form)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (form.StartsWith(ScreenStages.Prefix, StringComparison.Ordinal) && ScreenStages.TryStart(form[ScreenStages.Prefix.Length..]))
        {
            return null;
        }

        if (!TryParseNamedForm(form, out var formId, out var userData))
        {
            Log.Warning("Can not load UI form '{0}' from data table.", form);
            return null;
        }

        return ui.OpenUIForm(formId, userData);
    }

    /// <summary>
    /// Reads "Name" or "Id", optionally followed by ":n" whole numbers for the screen: the reward screen takes a kind
    /// and a level, any other screen the first number.
    /// </summary>
    public static bool TryParseNamedForm(string form, out int formId, out object? userData)
    {
        ArgumentNullException.ThrowIfNull(form);
        formId = 0;
        userData = null;
        var parts = form.Split(':');
        var numbers = new List<int>();
        foreach (var part in parts.AsSpan(1))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }

            numbers.Add(value);
        }

        if (Enum.TryParse<UIFormId>(parts[0], ignoreCase: false, out var id) && Enum.IsDefined(id) && !char.IsDigit(parts[0][0]))
        {
            formId = (int)id;
        }
        else if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out formId))
        {
            return false;
        }

        userData = numbers.Count switch
        {
            0 => null,
            _ when formId == (int)UIFormId.UpgradeSuccessForm => new UpgradeSuccessData { type = numbers[0], level = numbers.Count > 1 ? numbers[1] : 0 },
            _ => numbers[0],
        };
        return true;
    }
}
