namespace Fendal.Engine;

/// <summary>How a canvas is placed on the screen.</summary>
public enum CanvasRenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>
/// A surface that UI graphics under it draw on. Canvases draw in sorting order; a nested canvas draws with its
/// parent's order unless <see cref="OverrideSorting"/> gives it its own. Inside one canvas, graphics draw in
/// hierarchy order (parents before children, earlier siblings first).
/// </summary>
public sealed partial class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceCamera;

    /// <summary>The camera of a screen-space-camera canvas.</summary>
    public Camera? WorldCamera { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set sorts on its own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var node = SceneObject?.Parent; node is not null; node = node.Parent)
            {
                var canvas = node.GetComponent<Canvas>();
                if (canvas is not null)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The order this canvas actually draws at: its own when it is a root or overrides, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;
}
