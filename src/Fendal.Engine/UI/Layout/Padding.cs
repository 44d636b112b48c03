namespace Fendal.Engine;

/// <summary>Space a layout group keeps free inside its rectangle, in its own units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom);
