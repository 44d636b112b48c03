/*
 * Collects the results of asset loads so that tests can inspect them afterwards. Callbacks is
 * handed to the loader, and both of its delegates turn their arguments into a LoadOutcome and
 * store it under the lock.
 */
namespace Fendal.Framework.Tests;

/// <summary>Records the callbacks of asset loads, with the thread each one ran on.</summary>
public sealed class LoadRecorder
{
    private readonly List<LoadOutcome> m_Outcomes = [];
    private readonly Lock m_Lock = new();

    public LoadRecorder()
    {
        // A failure is stored with a null asset and a duration of 0. The outcome is built inside
        // the callback, so the thread id it takes is that of the delivering thread.
        Callbacks = new LoadAssetCallbacks(
            (name, asset, duration, userData) => Add(new LoadOutcome(name, LoadResourceStatus.Success, asset, string.Empty, userData, duration)),
            (name, status, message, userData) => Add(new LoadOutcome(name, status, null, message, userData, 0f)));
    }

    public LoadAssetCallbacks Callbacks { get; }

    public IReadOnlyList<LoadOutcome> Outcomes
    {
        get
        {
            lock (m_Lock)
            {
                // Returns a copy, so a caller can go through it without the lock while more
                // outcomes arrive.
                return [.. m_Outcomes];
            }
        }
    }

    public int Count => Outcomes.Count;

    public LoadOutcome Single() => Assert.Single(Outcomes);

    private void Add(LoadOutcome outcome)
    {
        lock (m_Lock)
        {
            m_Outcomes.Add(outcome);
        }
    }
}
