namespace Fendal.Data;

/// <summary>
/// Where the data rows send their warnings. This assembly carries no logging package;
/// the framework sets the hook at start, and until then warnings are dropped.
/// </summary>
public static class DataRowLog
{
    public static Action<string>? Warning { get; set; }

    internal static void Warn(string message) => Warning?.Invoke(message);
}
