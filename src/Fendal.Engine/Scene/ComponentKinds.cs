namespace Fendal.Engine;

/// <summary>The kinds of component the per-frame walks look for, so that they can pass over subtrees without any.</summary>
[Flags]
internal enum ComponentKinds
{
    None = 0,
    Camera = 1,
    CanvasScaler = 2,
    Canvas = 4,
    ParticleEmitter = 8,
    UIStepped = 16,

    /// <summary>What the screen layout step acts on.</summary>
    Layout = Camera | CanvasScaler | Canvas | ParticleEmitter,
}
