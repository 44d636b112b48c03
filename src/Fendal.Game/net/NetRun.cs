namespace Fendal;

/// <summary>Per-run state of the network layer; the host resets it when a run ends, so the next run starts fresh.</summary>
public static class NetRun
{
    public static void Reset()
    {
        CommandService.ResetForNewRun();
        NetService.ResetForNewRun();
        CommandHandler.ResetForNewRun();
        NetData.ResetForNewRun();
        GMTimeUtils.ResetForNewRun();
    }
}
