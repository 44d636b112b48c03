/*
 * Resolves the scene objects and components the game needs once, in the constructor, and holds
 * them in get-only properties. Each lookup tries the scene first and attaches a default only when
 * it yields null, so constructing this can add objects to the scene. Two private helpers build the
 * defaults that belong under the UI root.
 */
using Fendal.Engine;

namespace Fendal;

/// <summary>
/// The scene's parts the game reaches by name: its configuration, the native bridge, the floating numbers and the
/// cameras. A scene that lacks one gets a default, so inside a run none of them is ever missing.
/// </summary>
public sealed class SceneParts
{
    public SceneParts(Engine.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The four components below are searched for through the scene, not on this object; it
        // only hosts those that must be created.
        var entry = scene.Find("GameFramework") ?? scene.AddRoot(new SceneObject("GameFramework"));
        Config = scene.FindComponent<ConfigComponent>() ?? entry.AddComponent(new ConfigComponent());
        SDK = scene.FindComponent<SDKComponent>() ?? entry.AddComponent(new SDKComponent());
        HPBar = scene.FindComponent<HPBarComponent>() ?? entry.AddComponent(new HPBarComponent());
        GodNum = scene.FindComponent<GodNumComponent>() ?? entry.AddComponent(new GodNumComponent());

        var ui = scene.Find("UI") ?? scene.AddRoot(new SceneObject("UI"));
        UICamera = scene.Find("UI/UICamera")?.GetComponent<Camera>() ?? AddCamera(ui, "UICamera");
        CanvasScaler = scene.Find("UI/UI Form Instances")?.GetComponent<CanvasScaler>() ?? AddScaler(ui);
        // A copy taken at construction, so it keeps the starting value if the scaler is adjusted
        // later.
        OriginalMatchWidthOrHeight = CanvasScaler.MatchWidthOrHeight;
        // Looked up by tag, not name, so the default must carry the same tag to be found by later
        // tag searches.
        MainCamera = scene.FindWithTag("MainCamera")?.GetComponent<Camera>()
            ?? scene.AddRoot(new SceneObject("Main Camera") { Tag = "MainCamera" }).AddComponent(new Camera());
    }

    public ConfigComponent Config { get; }

    public SDKComponent SDK { get; }

    public HPBarComponent HPBar { get; }

    public GodNumComponent GodNum { get; }

    public Camera UICamera { get; }

    public CanvasScaler CanvasScaler { get; }

    public float OriginalMatchWidthOrHeight { get; }

    public Camera MainCamera { get; }

    private static Camera AddCamera(SceneObject parent, string name)
    {
        var node = new SceneObject(name);
        parent.AddChild(node);
        return node.AddComponent(new Camera());
    }

    private static CanvasScaler AddScaler(SceneObject ui)
    {
        // The caller's lookup gives null both when this node is absent and when it merely lacks a
        // scaler; reusing an existing node avoids a second one with the same name.
        var forms = ui.Find("UI Form Instances");
        if (forms is null)
        {
            forms = new SceneObject("UI Form Instances");
            ui.AddChild(forms);
        }

        return forms.AddComponent(new CanvasScaler());
    }
}
