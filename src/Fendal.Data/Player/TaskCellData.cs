namespace Fendal;

/// <summary>The progress of one daily task or achievement.</summary>
public sealed class TaskCellData
{
    public int mTaskId;

    public int mProgress;

    /// <summary>0 running, 1 finished and claimable, 2 claimed.</summary>
    public int mStatus;
}
