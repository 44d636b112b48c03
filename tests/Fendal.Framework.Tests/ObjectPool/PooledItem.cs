namespace Fendal.Framework.Tests;

/// <summary>A pooled object that tells whether the pool has dropped it.</summary>
public sealed class PooledItem : IDisposable
{
    public bool Active { get; set; }

    public bool Disposed { get; private set; }

    public void Dispose() => Disposed = true;
}
