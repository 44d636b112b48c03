using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>One instance of a screen template: its scene objects, its logic and where it sits.</summary>
public sealed class UIForm
{
    internal UIForm(UIComponent manager, string assetName, TemplateInstance instance, UIFormLogic logic)
    {
        Manager = manager;
        UIFormAssetName = assetName;
        Instance = instance;
        Logic = logic;
        logic.UIForm = this;
    }

    /// <summary>The UI service that owns the form.</summary>
    public UIComponent Manager { get; }

    /// <summary>The serial id of the open request that opened it last.</summary>
    public int SerialId { get; internal set; }

    public string UIFormAssetName { get; }

    public TemplateInstance Instance { get; }

    public SceneObject SceneObject => Instance.Root;

    public UIFormLogic Logic { get; }

    /// <summary>The group it is open in; the last one after it closed.</summary>
    public UIGroup? UIGroup { get; internal set; }

    /// <summary>1 for the bottom form of its group, rising to the top.</summary>
    public int DepthInUIGroup { get; internal set; }

    public bool PauseCoveredUIForm { get; internal set; }

    /// <summary>Whether the form is open now.</summary>
    public bool IsOpen { get; internal set; }
}
