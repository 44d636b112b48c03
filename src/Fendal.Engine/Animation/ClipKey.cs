namespace Fendal.Engine;

/// <summary>
/// One key of a clip at <see cref="T"/> seconds: offset in sprite pixels (y up), scale factors, rotation in
/// degrees counter-clockwise and alpha.
/// </summary>
public readonly record struct ClipKey(float T, float X, float Y, float Sx, float Sy, float R, float A)
{
    public static ClipKey Lerp(in ClipKey a, in ClipKey b, float f) => new(
        a.T + ((b.T - a.T) * f),
        a.X + ((b.X - a.X) * f),
        a.Y + ((b.Y - a.Y) * f),
        a.Sx + ((b.Sx - a.Sx) * f),
        a.Sy + ((b.Sy - a.Sy) * f),
        a.R + ((b.R - a.R) * f),
        a.A + ((b.A - a.A) * f));
}
