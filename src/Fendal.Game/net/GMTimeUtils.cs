namespace Fendal;

/// <summary>The server clock. Until the network layer asks the server, the game runs on the device clock.</summary>
public static class GMTimeUtils
{
    /// <summary>Whether a server-time request has been started this run.</summary>
    public static bool NetTimeRequested { get; private set; }

    /// <summary>Starts the server-time request.</summary>
    public static void CheckNetTime() => NetTimeRequested = true;
}
