/*
 * Interpolates a transform's local scale from the value it has on the first step to a fixed
 * target.
 */
using System.Numerics;

namespace Fendal.Engine;

/// <summary>Scales a transform to a local scale.</summary>
public sealed class ScaleTween : Tween
{
    private readonly Transform _transform;
    private Vector3 _from;

    public ScaleTween(Transform transform, Vector3 to, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _transform = transform;
        To = to;
    }

    public Vector3 To { get; }

    public override object? Target => _transform;

    /// <summary>
    /// Runs once; a rewind keeps _from, so looped passes replay the same path.
    /// </summary>
    protected override void OnStart() => _from = _transform.LocalScale;

    protected override void Apply(float eased) => _transform.LocalScale = Vector3.Lerp(_from, To, eased);
}
