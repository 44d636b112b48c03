namespace Fendal.Engine;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode
{
    Unconstrained = 0,
    PreferredSize = 1,
}
