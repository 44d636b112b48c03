using System.Numerics;

namespace Fendal.Engine;

/// <summary>One node of an <see cref="ObjectTemplate"/>: what a scene object of an instance starts with.</summary>
public sealed class TemplateNode
{
    public required string Name { get; init; }

    public bool Active { get; init; } = true;

    public string Tag { get; init; } = "Untagged";

    public int Layer { get; init; }

    /// <summary>Whether the object gets a rect transform.</summary>
    public bool IsUI { get; init; }

    public Vector3 Position { get; init; }

    public float Rotation { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public Vector2 AnchorMin { get; init; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; init; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; init; }

    public Vector2 SizeDelta { get; init; } = new(100, 100);

    public IReadOnlyList<TemplateComponent> Components { get; init; } = [];

    public IReadOnlyList<TemplateNode> Children { get; init; } = [];
}
