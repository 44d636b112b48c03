/*
 * Lets tests run the SDK component against a native side that fails on every call, in the way
 * chosen at construction.
 */
namespace Fendal.Game.Tests;

/// <summary>A native side whose calls fail: by answering false, or by throwing.</summary>
internal sealed class ScriptedBridge(bool throws) : IPlatformBridge
{
    public List<PlatformCall> Calls { get; } = [];

    public bool Call(string method, params object[] args)
    {
        // Recorded before the failure, so an attempt that throws still appears in Calls.
        Calls.Add(new PlatformCall(method, args));
        return throws ? throw new InvalidOperationException("no native class") : false;
    }

    public object? CallStatic(string method, params object[] args)
    {
        Calls.Add(new PlatformCall(method, args));
        return throws ? throw new InvalidOperationException("no native class") : null;
    }
}
