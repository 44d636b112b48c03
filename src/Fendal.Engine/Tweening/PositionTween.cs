/*
 * Moves a transform from the position it has on the first step to a fixed target, reading and
 * writing in the same space, world or local. The base class calls OnStart once, then Apply with
 * eased progress on each step.
 */
using System.Numerics;

namespace Fendal.Engine;

/// <summary>Moves a transform to a world (or local) position.</summary>
public sealed class PositionTween : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private Vector3 _from;

    public PositionTween(Transform transform, Vector3 to, float duration, bool local = false)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _transform = transform;
        To = to;
        _local = local;
    }

    public Vector3 To { get; }

    public override object? Target => _transform;

    protected override void OnStart() => _from = _local ? _transform.LocalPosition : _transform.Position;

    protected override void Apply(float eased)
    {
        // Lerp does not clamp, so an overshooting ease carries the transform past To before it
        // settles.
        var value = Vector3.Lerp(_from, To, eased);
        if (_local)
        {
            _transform.LocalPosition = value;
        }
        else
        {
            _transform.Position = value;
        }
    }
}
