namespace Fendal;

/// <summary>What <see cref="RecordCheck"/> found: the damage that makes a record no progress, and what it repaired.</summary>
public readonly struct RecordVerdict
{
    public RecordVerdict(string? damage, IReadOnlyList<string>? repairs)
    {
        Damage = damage;
        Repairs = repairs ?? [];
    }

    /// <summary>Why the record is damage; null when it makes sense.</summary>
    public string? Damage { get; }

    /// <summary>What was repaired in place, for the log; empty for none.</summary>
    public IReadOnlyList<string> Repairs { get; }

    public bool IsGood => Damage is null;
}
