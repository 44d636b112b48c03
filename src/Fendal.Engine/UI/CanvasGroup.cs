namespace Fendal.Engine;

/// <summary>Fades a UI sub-tree and decides whether it takes pointer input.</summary>
public sealed partial class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _alpha;
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When false, the graphics of the sub-tree let pointer hits through to what lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this sub-tree.</summary>
    public bool IgnoreParentGroups { get; set; }
}
