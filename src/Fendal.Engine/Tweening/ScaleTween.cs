using System.Numerics;

namespace Fendal.Engine;

/// <summary>Scales a transform to a local scale.</summary>
public sealed class ScaleTween : Tween
{
    private readonly Transform m_Transform;
    private Vector3 m_From;

    public ScaleTween(Transform transform, Vector3 to, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        m_Transform = transform;
        To = to;
    }

    public Vector3 To { get; }

    public override object? Target => m_Transform;

    protected override void OnStart() => m_From = m_Transform.LocalScale;

    protected override void Apply(float eased) => m_Transform.LocalScale = Vector3.Lerp(m_From, To, eased);
}
