namespace Fendal.Framework.Tests;

/// <summary>One delivered callback of an asset load.</summary>
public sealed record LoadOutcome(string AssetName, LoadResourceStatus Status, object? Asset, string ErrorMessage, object? UserData, float Duration)
{
    public int ThreadId { get; } = Environment.CurrentManagedThreadId;
}
