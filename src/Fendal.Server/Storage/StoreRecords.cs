namespace Fendal.Server.Storage;

/// <summary>One player's account as the store holds it.</summary>
internal sealed record PlayerAccount(
    string PlayerId,
    string OpenId,
    string Name,
    string HeadUrl,
    long Money,
    int NewPlayerCooh1,
    int NewPlayerCooh2,
    int LastCoohDay,
    bool HasRecord,
    long RecordMillis,
    long CreatedMillis);

/// <summary>A player's credits under one reward key: how many, the first one's time and the total.</summary>
internal sealed record ClaimSummary(string RewardKey, long Count, long FirstMillis, long Amount);

/// <summary>
/// What a claim is judged on, read in the claim's own transaction: the progress state kept beside the record
/// (null for an account from before states were kept, whose record is then given) and the account's times.
/// </summary>
internal sealed record StoredProgress(string? State, string? Record, long RecordMillis, long CreatedMillis);

/// <summary>A claim held for the operator; state 0 pending, 1 released (credited), -1 refused.</summary>
internal sealed record HeldCredit(long Id, string PlayerId, long AtMillis, string RewardKey, long Amount, string Reasons, int State, long DecidedMillis);

/// <summary>A cash-out request after the option was resolved from the tables.</summary>
internal sealed record CashOutRequest(string PlayerId, int OptionId, long Need, int Day, long AtMillis);

/// <summary>One cash-out as stored; state 0 pending, 1 approved, -1 rejected (refunded).</summary>
internal sealed record CashOutRecord(long Id, string PlayerId, int OptionId, long Money, int State, long OutMillis, long CoohMillis, string Cause);

/// <summary>One wallet change.</summary>
internal sealed record LedgerEntry(long Id, long AtMillis, string Kind, string RewardKey, long Amount, long Balance, long Reference);

/// <summary>What waits for the operator: pending cash-outs and pending held claims.</summary>
internal readonly record struct PendingCounts(long CashOuts, long HeldCredits);

/// <summary>How often an analytics event was reported on one server day.</summary>
internal sealed record EventCount(int EventId, int Day, long Count);

/// <summary>A wallet request's retry key (unique per request of one player) with what it asked for.</summary>
internal sealed record WalletKey(string RequestKey, string Command, int Value);

/// <summary>Why a wallet change was refused, or None. The numbers are stored with request keys.</summary>
internal enum WalletRefusal
{
    None = 0,
    UnknownPlayer = 1,
    LimitReached = 2,
    Balance = 3,
    Overflow = 4,
    NotBound = 5,
    NewPlayerOptionUsed = 6,
    DailyCashOutUsed = 7,

    /// <summary>The request key was used before for another command or value.</summary>
    KeyReused = 8,

    /// <summary>The record the server holds does not show what the reward is for.</summary>
    NotEarned = 9,

    /// <summary>Taken, but held for the operator: only a record the server does not believe shows it.</summary>
    Held = 10,
}

/// <summary>The outcome of a wallet change: the new balance, or the reason it did not happen.</summary>
internal readonly record struct WalletResult(WalletRefusal Refusal, long Balance)
{
    public bool Succeeded => Refusal == WalletRefusal.None;

    public static WalletResult Refused(WalletRefusal refusal) => new(refusal, -1);
}
