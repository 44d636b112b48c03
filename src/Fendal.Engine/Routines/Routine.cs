using System.Collections;

namespace Fendal.Engine;

/// <summary>A running routine of a <see cref="RoutineRunner"/>, for stopping it.</summary>
public sealed class Routine
{
    internal Routine(IEnumerator enumerator)
    {
        Enumerator = enumerator;
    }

    /// <summary>Whether the routine has finished or was stopped.</summary>
    public bool Stopped { get; internal set; }

    internal IEnumerator Enumerator { get; }

    internal float WaitLeft { get; set; }
}
