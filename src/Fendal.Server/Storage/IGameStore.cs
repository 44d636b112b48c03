using Fendal.Server.Wallet;

namespace Fendal.Server.Storage;

/// <summary>
/// Everything the server keeps. Each wallet operation is one transaction that changes the balance and writes its
/// ledger row together; implementations serialise the operations of one player so that checks and changes agree.
/// </summary>
internal interface IGameStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken cancellationToken);

    Task<PlayerAccount?> FindPlayerAsync(string playerId, CancellationToken cancellationToken);

    Task<PlayerAccount?> FindPlayerByOpenIdAsync(string openId, CancellationToken cancellationToken);

    /// <summary>Creates a player; false when the open id is already bound to another account.</summary>
    Task<bool> CreatePlayerAsync(string playerId, string openId, string name, string headUrl, string deviceId, long atMillis, CancellationToken cancellationToken);

    /// <summary>Binds an open id (only to an account that has none) and refreshes name and avatar; false when the binding was refused.</summary>
    Task<bool> UpdateProfileAsync(string playerId, string openId, string name, string headUrl, CancellationToken cancellationToken);

    /// <summary>
    /// Keeps the record's UTF-8 bytes, as they are, as the player's text record; false when the player is unknown.
    /// The bytes are read until the task ends, however the token is cancelled; they need not outlive it.
    /// </summary>
    /// <remarks>
    /// <paramref name="progress"/> is the progress state kept beside the record; null keeps the one kept before (an
    /// account from before states were kept has none, and its state is then read from its record).
    /// </remarks>
    Task<bool> SaveRecordAsync(string playerId, ReadOnlyMemory<byte> utf8Record, long atMillis, string? progress, CancellationToken cancellationToken);

    /// <summary>What an upload is set against; null when the player is unknown.</summary>
    Task<StoredProgress?> LoadProgressAsync(string playerId, CancellationToken cancellationToken);

    Task<string?> LoadRecordAsync(string playerId, CancellationToken cancellationToken);

    /// <remarks>
    /// The wallet changes take an optional <see cref="WalletKey"/>: the first result under a key is kept with the
    /// change, in the same transaction, and a repeat of the key is answered with it and changes nothing.
    /// </remarks>
    /// <summary>
    /// A claim: <paramref name="plan"/> judges it on what the store holds (in the same transaction); then it is
    /// refused, held (kept for the operator, answered <see cref="WalletRefusal.Held"/>) or credited, and either of the
    /// last two only within the plan's limits, which count held claims as well as credited ones.
    /// </summary>
    Task<WalletResult> ClaimAsync(string playerId, int day, long atMillis, Func<StoredProgress, ClaimPlan> plan, WalletKey? key, CancellationToken cancellationToken);

    /// <summary>Held claims, oldest first: the pending ones, or a player's of every state.</summary>
    Task<IReadOnlyList<HeldCredit>> HeldCreditsAsync(string? playerId, int limit, CancellationToken cancellationToken);

    /// <summary>
    /// Releases (credits) or refuses a pending held claim; false when it is not pending. A release also stores the
    /// progress state <paramref name="believe"/> makes of the player's, in the same transaction.
    /// </summary>
    Task<bool> DecideHeldAsync(long heldId, bool release, int day, long atMillis, Func<StoredProgress, string> believe, CancellationToken cancellationToken);

    Task<WalletResult> DebitAsync(string playerId, long amount, int day, long atMillis, WalletKey? key, CancellationToken cancellationToken);

    Task<WalletResult> RequestCashOutAsync(CashOutRequest request, WalletKey? key, CancellationToken cancellationToken);

    /// <summary>Forgets the request keys older than the given time.</summary>
    Task PruneWalletRequestsAsync(long beforeMillis, CancellationToken cancellationToken);

    /// <summary>A player's cash-outs, newest first.</summary>
    Task<IReadOnlyList<CashOutRecord>> ListCashOutsAsync(string playerId, int limit, CancellationToken cancellationToken);

    /// <summary>Pending cash-outs, oldest first.</summary>
    Task<IReadOnlyList<CashOutRecord>> PendingCashOutsAsync(int limit, CancellationToken cancellationToken);

    /// <summary>Approves or rejects (and refunds) a pending cash-out; false when it is not pending.</summary>
    Task<bool> DecideCashOutAsync(long cashOutId, bool approve, string cause, int day, long atMillis, CancellationToken cancellationToken);

    /// <summary>How many cash-outs and held claims wait for the operator.</summary>
    Task<PendingCounts> PendingCountsAsync(CancellationToken cancellationToken);

    /// <summary>Reads the players' table once: throws when the store cannot answer.</summary>
    Task PingAsync(CancellationToken cancellationToken);

    /// <summary>A player's ledger, newest first.</summary>
    Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string playerId, int limit, CancellationToken cancellationToken);

    /// <summary>A player's credits grouped by reward key, for the operator's review.</summary>
    Task<IReadOnlyList<ClaimSummary>> ClaimsAsync(string playerId, CancellationToken cancellationToken);

    Task CountEventAsync(int eventId, int day, CancellationToken cancellationToken);

    Task<IReadOnlyList<EventCount>> EventCountsAsync(int limit, CancellationToken cancellationToken);

    /// <summary>Keeps an operator session (by the hash of its cookie) and drops the ones that have expired.</summary>
    Task CreateOperatorSessionAsync(string idHash, long createdMillis, long expiresMillis, CancellationToken cancellationToken);

    /// <summary>True while the session exists and has not expired.</summary>
    Task<bool> IsOperatorSessionAsync(string idHash, long nowMillis, CancellationToken cancellationToken);

    Task EndOperatorSessionAsync(string idHash, CancellationToken cancellationToken);

    /// <summary>Keeps a WeChat authorisation code (by its hash) for an open id and drops the expired ones.</summary>
    Task SaveAuthCodeAsync(string codeHash, string openId, long expiresMillis, long nowMillis, CancellationToken cancellationToken);

    /// <summary>Spends a code: true when it was kept for this open id and had not expired.</summary>
    Task<bool> RedeemAuthCodeAsync(string codeHash, string openId, long nowMillis, CancellationToken cancellationToken);

    /// <summary>The hash kept of a device's installation secret; null when none is kept.</summary>
    Task<string?> FindDeviceKeyAsync(string deviceId, CancellationToken cancellationToken);

    /// <summary>
    /// Keeps the hash of a device's secret, found at a login of <paramref name="playerId"/>, unless one is kept already
    /// or another player holds <paramref name="standInOpenId"/>; true when it was kept.
    /// </summary>
    Task<bool> SaveDeviceKeyAsync(string deviceId, string keyHash, string playerId, string standInOpenId, long atMillis, CancellationToken cancellationToken);

    /// <summary>The player a device's secret was kept for, when <paramref name="keyHash"/> is the one kept; null otherwise.</summary>
    Task<string?> FindDevicePlayerAsync(string deviceId, string keyHash, CancellationToken cancellationToken);

    /// <summary>
    /// Keeps a record the player set aside (the copy of one of two devices not chosen), as its bytes, beside the
    /// player's record; the newest <paramref name="keep"/> stay. False when the player is unknown.
    /// </summary>
    Task<bool> KeepRecordAsync(string playerId, ReadOnlyMemory<byte> utf8Record, long atMillis, int keep, CancellationToken cancellationToken);

    /// <summary>The records a player set aside, newest first.</summary>
    Task<IReadOnlyList<string>> KeptRecordsAsync(string playerId, int limit, CancellationToken cancellationToken);
}
