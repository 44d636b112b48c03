namespace Fendal;

/// <summary>
/// The native side of the platform: static calls by method name with their arguments. Answers come back
/// later as calls of <see cref="SDKComponent"/>'s public answer methods, on the main thread.
/// </summary>
public interface IPlatformBridge
{
    /// <summary>Calls a native method that returns nothing; false when the call could not be made.</summary>
    bool Call(string method, params object[] args);

    /// <summary>Calls a native method that returns a value; null when the call could not be made.</summary>
    object? CallStatic(string method, params object[] args);

    /// <summary>What the bridge talks to, for log lines ("desktop", "Android").</summary>
    string PlatformName => "native";
}
