namespace Fendal;

/// <summary>The tagged log of server traffic, so network traces can be picked out of the log.</summary>
public static class GMDebug
{
    public const string Tag = "[Fendal]";

    public static void Log(object? message) => Framework.Log.Info(Tag + " " + (message?.ToString() ?? string.Empty));

    /// <summary>Writes the message without the tag; the context names what it is about.</summary>
    public static void Log(object? message, object? context) =>
        Framework.Log.Info(context is null ? message?.ToString() ?? string.Empty : $"{message} ({context})");
}
