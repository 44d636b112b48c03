using System.Numerics;

namespace Fendal.Engine;

/// <summary>Moves a transform to a world (or local) position.</summary>
public sealed class PositionTween : Tween
{
    private readonly Transform m_Transform;
    private readonly bool m_Local;
    private Vector3 m_From;

    public PositionTween(Transform transform, Vector3 to, float duration, bool local = false)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        m_Transform = transform;
        To = to;
        m_Local = local;
    }

    public Vector3 To { get; }

    public override object? Target => m_Transform;

    protected override void OnStart() => m_From = m_Local ? m_Transform.LocalPosition : m_Transform.Position;

    protected override void Apply(float eased)
    {
        var value = Vector3.Lerp(m_From, To, eased);
        if (m_Local)
        {
            m_Transform.LocalPosition = value;
        }
        else
        {
            m_Transform.Position = value;
        }
    }
}
