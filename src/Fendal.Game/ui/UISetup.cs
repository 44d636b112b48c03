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
        if (Enum.TryParse<UIFormId>(form, ignoreCase: false, out var id) && Enum.IsDefined(id))
        {
            return ui.OpenUIForm(id);
        }

        if (int.TryParse(form, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            return ui.OpenUIForm(number);
        }

        Log.Warning("Can not load UI form '{0}' from data table.", form);
        return null;
    }
}
