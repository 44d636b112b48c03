/*
 * Holds the SQL for players, saved progress, the wallet, cash-outs, held credits, event counts,
 * operator sessions, auth codes and device keys. Plain reads use OpenAsync, and single statements
 * that write go through ExecuteWriteAsync. Money moves inside a WriteScope: the player's row is
 * locked, the new balance and its ledger row are written, and the scope is committed, or rolled
 * back when it is left early. Player requests may carry a key, whose first answer ReplayAsync
 * returns and FinishAsync stores. Decisions on cash-outs and held credits carry none: they act
 * only on a row whose state is still 0.
 */
using System.Data.Common;
using System.Globalization;
using Fendal.Server.Hosting;
using Fendal.Server.Wallet;

namespace Fendal.Server.Storage;

/// <summary>
/// The store's SQL, shared by SQLite and PostgreSQL; the subclasses give the connections, the schema and the
/// way a write transaction excludes the other writers of the same player. Every value travels as a parameter.
/// </summary>
internal abstract partial class SqlGameStore : IGameStore
{
    /// <summary>
    /// QueryPlayerAsync reads these by position, so a change of order or number here must be made
    /// there too. A missing open id reads as empty text, and the record is not loaded: a 0 or 1
    /// tells whether there is one.
    /// </summary>
    private const string PlayerColumns =
        "id, COALESCE(open_id, ''), name, head_url, money, new_cooh1, new_cooh2, last_cooh_day, "
        + "CASE WHEN record IS NULL THEN 0 ELSE 1 END, COALESCE(record_ms, 0), created_ms";

    /// <summary>
    /// QueryCashOutsAsync reads these by position. out_ms is the time of the request; cooh_ms stays
    /// 0 until DecideCashOutAsync writes the time of the decision.
    /// </summary>
    private const string CashOutColumns = "id, player_id, option_id, money, state, out_ms, cooh_ms, cause";

    /// <summary>Where the wallet's changes and the writes' batches are counted; a store made without one counts nowhere.</summary>
    public ServerMetrics? Metrics { get; set; }

    /// <summary>The SQL that reads a binary parameter holding UTF-8 as text.</summary>
    protected abstract string TextFromUtf8(string parameter);

    /// <summary>Appended to the selects that lock a row for the rest of the transaction.</summary>
    protected abstract string ForUpdate { get; }

    public abstract Task InitializeAsync(CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    /// <summary>A connection for reads and single-statement writes; the caller disposes it.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>A connection with an open transaction, exclusive as the subclass guarantees.</summary>
    protected abstract ValueTask<WriteScope> BeginWriteAsync(CancellationToken cancellationToken);

    /// <summary>Runs a single-statement write; SQLite funnels it through its one writer.</summary>
    protected virtual async Task<int> ExecuteWriteAsync(string sql, (string Name, object Value)[] args, CancellationToken cancellationToken)
    {
        // No transaction is passed, so the statement stands on its own. Several callers compare
        // the returned number of changed rows with 1 to learn whether their condition held.
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(connection, null, sql, args);
            return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Null when there is no such player.
    /// </summary>
    public Task<PlayerAccount?> FindPlayerAsync(string playerId, CancellationToken cancellationToken) =>
        QueryPlayerAsync("SELECT " + PlayerColumns + " FROM players WHERE id = @id", ("@id", playerId), cancellationToken);

    /// <summary>
    /// An account without an open id holds NULL in that column, and NULL equals nothing in SQL, so
    /// such accounts are not found this way.
    /// </summary>
    public Task<PlayerAccount?> FindPlayerByOpenIdAsync(string openId, CancellationToken cancellationToken) =>
        QueryPlayerAsync("SELECT " + PlayerColumns + " FROM players WHERE open_id = @open", ("@open", openId), cancellationToken);

    /// <summary>
    /// A new account starts with no money, both new-player options unused and no cash-out day. An
    /// empty open id is stored as NULL, so that many unbound accounts can exist beside the unique
    /// index on open ids. On a conflict with an existing row nothing is written and the result is
    /// false.
    /// </summary>
    public async Task<bool> CreatePlayerAsync(string playerId, string openId, string name, string headUrl, string deviceId, long atMillis, CancellationToken cancellationToken)
    {
        var rows = await ExecuteWriteAsync(
            "INSERT INTO players (id, open_id, name, head_url, device_id, money, new_cooh1, new_cooh2, last_cooh_day, created_ms) "
            + "VALUES (@id, NULLIF(@open, ''), @name, @head, @device, 0, 0, 0, 0, @at) ON CONFLICT DO NOTHING",
            [("@id", playerId), ("@open", openId), ("@name", name), ("@head", headUrl), ("@device", deviceId), ("@at", atMillis)],
            cancellationToken).ConfigureAwait(false);
        return rows == 1;
    }

    /// <summary>
    /// An open id is bound once: a player bound to A can be updated with A or with an empty id,
    /// while a call with B matches no row and returns false. An empty name or head URL leaves the
    /// stored one in place, so a caller can bind the open id without touching the rest.
    /// </summary>
    public async Task<bool> UpdateProfileAsync(string playerId, string openId, string name, string headUrl, CancellationToken cancellationToken)
    {
        try
        {
            var rows = await ExecuteWriteAsync(
                "UPDATE players SET open_id = COALESCE(open_id, NULLIF(@open, '')), "
                + "name = CASE WHEN @name = '' THEN name ELSE @name END, "
                + "head_url = CASE WHEN @head = '' THEN head_url ELSE @head END "
                + "WHERE id = @id AND (open_id IS NULL OR @open = '' OR open_id = @open)",
                [("@id", playerId), ("@open", openId), ("@name", name), ("@head", headUrl)],
                cancellationToken).ConfigureAwait(false);
            return rows == 1;
        }
        catch (DbException)
        {
            // The open id was bound to another account in the meantime: the unique index refused it.
            return false;
        }
    }

    /// <summary>
    /// Success is read from the row count: an unknown player changes 0 rows and gives false. The
    /// work is done by WriteRecordAsync, so a subclass can change how records are written without
    /// changing this rule.
    /// </summary>
    public async Task<bool> SaveRecordAsync(string playerId, ReadOnlyMemory<byte> utf8Record, long atMillis, string? progress, CancellationToken cancellationToken) =>
        await WriteRecordAsync(playerId, utf8Record, atMillis, progress, cancellationToken).ConfigureAwait(false) == 1;

    /// <summary>Keeps a record and leaves the progress state as it was.</summary>
    public Task<bool> SaveRecordAsync(string playerId, ReadOnlyMemory<byte> utf8Record, long atMillis, CancellationToken cancellationToken) =>
        SaveRecordAsync(playerId, utf8Record, atMillis, null, cancellationToken);

    /// <summary>The statement that keeps a record: the bytes travel as they are and become text in the database.</summary>
    protected string SaveRecordSql => "UPDATE players SET record = " + TextFromUtf8("@record") + ", record_ms = @at, progress = COALESCE(@progress, progress) WHERE id = @id";

    /// <summary>Writes one record; the rows changed.</summary>
    protected virtual Task<int> WriteRecordAsync(string playerId, ReadOnlyMemory<byte> utf8Record, long atMillis, string? progress, CancellationToken cancellationToken) =>
        ExecuteWriteAsync(SaveRecordSql, [("@id", playerId), ("@record", utf8Record.ToArray()), ("@at", atMillis), ("@progress", (object?)progress ?? DBNull.Value)], cancellationToken);

    /// <summary>
    /// Null means that the player does not exist. A player who has saved nothing still gets a
    /// StoredProgress, with neither state nor record but with the creation time.
    /// </summary>
    public virtual async Task<StoredProgress?> LoadProgressAsync(string playerId, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(connection, null, "SELECT " + ProgressColumns + " FROM players WHERE id = @id", ("@id", playerId));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? ReadProgress(reader, 0) : null;
        }
    }

    /// <summary>A progress state was committed for the player (a store that keeps copies updates them).</summary>
    protected virtual void ProgressWritten(string playerId, string state, long atMillis, long createdMillis)
    {
    }

    // The record is read only when no state was kept beside it.
    private const string ProgressColumns = "progress, CASE WHEN progress IS NULL THEN record END, COALESCE(record_ms, 0), created_ms";

    /// <summary>
    /// Reads the ProgressColumns starting at position first: 0 when they are selected alone, 1 when
    /// money stands before them. At most one of the two texts is set, as the record is selected
    /// only when progress is NULL; both are null for a player who never saved.
    /// </summary>
    private static StoredProgress ReadProgress(DbDataReader reader, int first) => new(
        reader.IsDBNull(first) ? null : reader.GetString(first),
        reader.IsDBNull(first + 1) ? null : reader.GetString(first + 1),
        GetLong(reader, first + 2),
        GetLong(reader, first + 3));

    /// <summary>
    /// Null both for an unknown player and for one without a record, because a database NULL
    /// arrives as DBNull, which is not a string.
    /// </summary>
    public async Task<string?> LoadRecordAsync(string playerId, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(connection, null, "SELECT record FROM players WHERE id = @id", ("@id", playerId));
            var value = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
            return value as string;
        }
    }

    /// <summary>
    /// Credits a reward, holds it for a decision or refuses it, in one transaction. The plan
    /// callback judges the claim by the progress read under the lock, so it should be quick: the
    /// transaction stays open while it runs.
    /// </summary>
    public async Task<WalletResult> ClaimAsync(string playerId, int day, long atMillis, Func<StoredProgress, ClaimPlan> plan, WalletKey? key, CancellationToken cancellationToken)
    {
        var scope = await BeginWriteAsync(cancellationToken).ConfigureAwait(false);
        await using (scope.ConfigureAwait(false))
        {
            long money;
            StoredProgress stored;
            // The row is locked before the request key is looked up. Two requests with the same
            // key then take turns, and the second finds the answer that the first has stored.
            await using (var select = Command(scope.Connection, scope.Transaction, "SELECT money, " + ProgressColumns + " FROM players WHERE id = @id" + ForUpdate, ("@id", playerId)))
            {
                await using var reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    return WalletResult.Refused(WalletRefusal.UnknownPlayer);
                }

                money = GetLong(reader, 0);
                stored = ReadProgress(reader, 1);
            }

            // Must come before the plan and the limits: a retry would otherwise be judged as a new
            // claim and could be paid a second time. Nothing has been written yet, so returning
            // without a commit loses nothing.
            if (await ReplayAsync(scope, playerId, key, cancellationToken).ConfigureAwait(false) is { } replay)
            {
                return replay;
            }

            var claim = plan(stored);
            // An unearned claim is refused before the limits are queried. The limits bind a claim
            // that will be held just as one that will be credited, since both pass through
            // WithinLimitsAsync first.
            var result = claim.Outcome == ClaimOutcome.NotEarned
                ? WalletResult.Refused(WalletRefusal.NotEarned)
                : await WithinLimitsAsync(scope, playerId, claim, cancellationToken).ConfigureAwait(false)
                    ? await CreditOrHoldLockedAsync(scope, playerId, day, atMillis, claim, money, cancellationToken).ConfigureAwait(false)
                    : WalletResult.Refused(WalletRefusal.LimitReached);
            // A hold is reported as a refusal, yet it has inserted a row, so it is passed as a
            // change that must be committed. Without that, an unkeyed held claim would be rolled
            // back and no operator would see it.
            result = await FinishAsync(scope, playerId, key, result, atMillis, result.Succeeded || result.Refusal == WalletRefusal.Held, cancellationToken).ConfigureAwait(false);
            // Counted after FinishAsync, when the commit is done, so a claim whose commit fails is
            // not counted. A replay returned earlier and is not counted twice.
            if (result.Succeeded)
            {
                Metrics?.Credited(claim.Amount, "claim");
            }
            else if (result.Refusal == WalletRefusal.Held)
            {
                Metrics?.Held(claim.Amount);
            }

            return result;
        }
    }

    /// <summary>
    /// Checks the claim against its limits in turn, with one query each, and stops at the first
    /// that it would exceed. A claim without limits passes. It must run in the scope that locked
    /// the player, or two claims could both see room for one more.
    /// </summary>
    private static async Task<bool> WithinLimitsAsync(WriteScope scope, string playerId, ClaimPlan claim, CancellationToken cancellationToken)
    {
        foreach (var limit in claim.Limits)
        {
            // Every claim made counts, whatever became of it: credited, or held and then released or refused.
            var args = new List<(string Name, object Value)> { ("@id", playerId), ("@since", limit.SinceMillis), ("@day", limit.Day) };
            // Collects one condition for each reward key, later joined with OR, so a limit can
            // cover several keys together. The list needs at least one key, because the conditions
            // are placed between parentheses in the SQL.
            var keys = new List<string>();
            for (var i = 0; i < limit.Keys.Count; i++)
            {
                var k = limit.Keys[i];
                if (k.EndsWith(':'))
                {
                    // A prefix as a range of the index: "box:" up to "box;".
                    keys.Add(string.Create(CultureInfo.InvariantCulture, $"(reward_key >= @k{i} AND reward_key < @h{i})"));
                    args.Add(("@h" + i.ToString(CultureInfo.InvariantCulture), k[..^1] + ";"));
                }
                else
                {
                    keys.Add(string.Create(CultureInfo.InvariantCulture, $"reward_key = @k{i}"));
                }

                args.Add(("@k" + i.ToString(CultureInfo.InvariantCulture), k));
            }

            // A Day of 0 leaves the day out, and the time bound alone applies. The same text
            // filters both ledger and held_credits, so both tables need these column names.
            var where = " WHERE player_id = @id AND (" + string.Join(" OR ", keys) + ") AND at_ms >= @since" + (limit.Day != 0 ? " AND day = @day" : string.Empty);
            // Ledger rows of kind 'release' are left out on purpose: a released claim is already
            // counted through its row in held_credits, which stays there after the decision.
            // Counting the release as well would charge one claim twice against the limit.
            var sql = "SELECT COUNT(*), COALESCE(SUM(amount), 0) FROM (SELECT amount FROM ledger" + where + " AND kind = 'credit' UNION ALL SELECT amount FROM held_credits" + where + ") claims";
            await using var command = Command(scope.Connection, scope.Transaction, sql, [.. args]);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            // The query has no GROUP BY, so it gives one row even when nothing matches: a count of
            // 0 and, through COALESCE, a sum of 0.
            await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
            // The claim at hand is added before comparing. With MaxCount 3, two earlier claims
            // make 3 and pass, three make 4 and fail. With MaxAmount 100, earlier claims of 80 and
            // a new one of 30 make 110 and fail. A MaxAmount of 0 or less puts no bound on the
            // sum.
            if (GetLong(reader, 0) + 1 > limit.MaxCount || (limit.MaxAmount > 0 && GetLong(reader, 1) + claim.Amount > limit.MaxAmount))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The caller must hold the lock on the player's row and pass the money read under it, because
    /// the new balance is worked out here and written as a whole. Committing is left to the caller.
    /// </summary>
    private static async Task<WalletResult> CreditOrHoldLockedAsync(WriteScope scope, string playerId, int day, long atMillis, ClaimPlan claim, long money, CancellationToken cancellationToken)
    {
        if (claim.Outcome == ClaimOutcome.Hold)
        {
            // A hold leaves the balance and the ledger alone. The row starts at state 0, which is
            // what DecideHeldAsync requires to act on it, and reasons longer than 2000 characters
            // are cut to that length.
            await using var hold = Command(
                scope.Connection,
                scope.Transaction,
                "INSERT INTO held_credits (player_id, at_ms, day, reward_key, amount, reasons, state, decided_ms) VALUES (@id, @at, @day, @key, @amount, @reasons, 0, 0)",
                ("@id", playerId),
                ("@at", atMillis),
                ("@day", day),
                ("@key", claim.Key),
                ("@amount", claim.Amount),
                ("@reasons", claim.Reasons.Length > 2000 ? claim.Reasons[..2000] : claim.Reasons));
            await hold.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return WalletResult.Refused(WalletRefusal.Held);
        }

        var balance = money + claim.Amount;
        // The sum is made in long, so it can be compared before anything is stored. A balance of
        // exactly 2147483647 is allowed; one more is refused as Overflow, with no write made.
        if (balance > int.MaxValue)
        {
            return WalletResult.Refused(WalletRefusal.Overflow);
        }

        // The balance and its ledger row are written in the same transaction, so neither can be
        // committed without the other. The ledger row carries the balance after the credit.
        await SetMoneyAsync(scope, playerId, balance, cancellationToken).ConfigureAwait(false);
        await AddLedgerAsync(scope, playerId, atMillis, day, "credit", claim.Key, claim.Amount, balance, 0, cancellationToken).ConfigureAwait(false);
        return new WalletResult(WalletRefusal.None, balance);
    }

    /// <summary>
    /// Without a player it lists the undecided credits of all players; with one it lists that
    /// player's credits in whatever state. Both run from the oldest id, so a limit cuts off the
    /// newest.
    /// </summary>
    public async Task<IReadOnlyList<HeldCredit>> HeldCreditsAsync(string? playerId, int limit, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            // The reader below takes these columns by position, so their order must match the
            // arguments given to HeldCredit.
            const string Columns = "SELECT id, player_id, at_ms, reward_key, amount, reasons, state, decided_ms FROM held_credits WHERE ";
            await using var command = playerId is null
                ? Command(connection, null, Columns + "state = 0 ORDER BY id LIMIT @limit", ("@limit", limit))
                : Command(connection, null, Columns + "player_id = @id ORDER BY id LIMIT @limit", ("@id", playerId), ("@limit", limit));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            var held = new List<HeldCredit>();
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                held.Add(new HeldCredit(GetLong(reader, 0), reader.GetString(1), GetLong(reader, 2), reader.GetString(3), GetLong(reader, 4), reader.GetString(5), (int)GetLong(reader, 6), GetLong(reader, 7)));
            }

            return held;
        }
    }

    /// <summary>
    /// Settles a held credit once. A release pays it and replaces the player's progress state with
    /// what the believe callback makes of the stored one; a refusal only marks the row. The result
    /// is false, with nothing changed, when the credit is unknown or already decided, when the
    /// player of a release is gone, or when the balance would grow too large.
    /// </summary>
    public async Task<bool> DecideHeldAsync(long heldId, bool release, int day, long atMillis, Func<StoredProgress, string> believe, CancellationToken cancellationToken)
    {
        var scope = await BeginWriteAsync(cancellationToken).ConfigureAwait(false);
        await using (scope.ConfigureAwait(false))
        {
            string playerId, rewardKey;
            long amount;
            // The held row is locked before its state is judged. When two operators decide at
            // once, the second waits and then finds a state other than 0.
            await using (var select = Command(scope.Connection, scope.Transaction, "SELECT player_id, reward_key, amount, state FROM held_credits WHERE id = @id" + ForUpdate, ("@id", heldId)))
            {
                await using var reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                // The read must come first: the state can be looked at only when there is a row,
                // and the || skips it otherwise.
                if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false) || GetLong(reader, 3) != 0)
                {
                    return false;
                }

                playerId = reader.GetString(0);
                rewardKey = reader.GetString(1);
                amount = GetLong(reader, 2);
            }

            (string State, long CreatedMillis)? believed = null;
            // A refusal needs nothing from the player's row: a held amount was never added to the
            // balance, so there is nothing to take back.
            if (release)
            {
                long money;
                StoredProgress stored;
                // The player's row is locked as well, as both the money and the progress are read
                // here and written back below.
                await using (var player = Command(scope.Connection, scope.Transaction, "SELECT money, " + ProgressColumns + " FROM players WHERE id = @id" + ForUpdate, ("@id", playerId)))
                {
                    await using var reader = await player.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                    if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    {
                        return false;
                    }

                    money = GetLong(reader, 0);
                    stored = ReadProgress(reader, 1);
                }

                var balance = money + amount;
                // Leaves before the first write, so the credit stays at state 0 and can be
                // released later, once the balance has room.
                if (balance > int.MaxValue)
                {
                    return false;
                }

                // Works out the new state while the lock is held, so it builds on the progress as
                // it stands and not on an older copy. The creation time is kept beside it, because
                // ProgressWritten needs both after the commit.
                believed = (believe(stored), stored.CreatedMillis);
                // Money and progress change in one statement. The record and its time are left as
                // they were, but from now on the state written here is read instead of the record,
                // as ProgressColumns selects the record only when no state exists.
                await using (var update = Command(scope.Connection, scope.Transaction, "UPDATE players SET money = @money, progress = @progress WHERE id = @id", ("@id", playerId), ("@money", balance), ("@progress", believed.Value.State)))
                {
                    await update.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                }

                // The kind is 'release' and not 'credit', which keeps WithinLimitsAsync from
                // counting the claim again while ClaimsAsync still includes it. The reference is
                // the id of the held credit.
                await AddLedgerAsync(scope, playerId, atMillis, day, "release", rewardKey, amount, balance, heldId, cancellationToken).ConfigureAwait(false);
            }

            // 1 stands for released and -1 for refused. Both differ from 0, so a later call for
            // the same credit stops at the check above.
            await using (var decide = Command(scope.Connection, scope.Transaction, "UPDATE held_credits SET state = @state, decided_ms = @at WHERE id = @id", ("@id", heldId), ("@state", release ? 1 : -1), ("@at", atMillis)))
            {
                await decide.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }

            await scope.CommitAsync(cancellationToken).ConfigureAwait(false);
            // Told only after the commit: a subclass that updated its copy earlier could show a
            // state that the database then rolled back. A refusal changes no progress and pays
            // nothing, so it skips this.
            if (believed is { } written)
            {
                ProgressWritten(playerId, written.State, atMillis, written.CreatedMillis);
                Metrics?.Credited(amount, "release");
            }

            return true;
        }
    }

    /// <summary>
    /// Spends from the balance in one transaction. The amount is given as a positive number, and
    /// the ledger stores it negated.
    /// </summary>
    public async Task<WalletResult> DebitAsync(string playerId, long amount, int day, long atMillis, WalletKey? key, CancellationToken cancellationToken)
    {
        var scope = await BeginWriteAsync(cancellationToken).ConfigureAwait(false);
        await using (scope.ConfigureAwait(false))
        {
            // Locks the row first, as ClaimAsync does, so that a repeated key waits for the first
            // request and then finds its answer.
            var money = await LockMoneyAsync(scope, playerId, cancellationToken).ConfigureAwait(false);
            if (money is null)
            {
                return WalletResult.Refused(WalletRefusal.UnknownPlayer);
            }

            // Looked up before the balance is checked: a retry of a spend that emptied the balance
            // would otherwise be refused for lack of money, although the first one had succeeded.
            if (await ReplayAsync(scope, playerId, key, cancellationToken).ConfigureAwait(false) is { } replay)
            {
                return replay;
            }

            var result = WalletResult.Refused(WalletRefusal.Balance);
            // The whole balance may be spent: 50 from 50 leaves 0. When it does not suffice, the
            // refusal set above stands and nothing is written to the player or the ledger.
            if (money.Value >= amount)
            {
                var balance = money.Value - amount;
                await SetMoneyAsync(scope, playerId, balance, cancellationToken).ConfigureAwait(false);
                // Amounts in the ledger are signed: spending 30 from 100 writes an amount of -30
                // and a balance of 70. A spend has no reward behind it, so the word serves as its
                // key too, and the reference is 0.
                await AddLedgerAsync(scope, playerId, atMillis, day, "spend", "spend", -amount, balance, 0, cancellationToken).ConfigureAwait(false);
                result = new WalletResult(WalletRefusal.None, balance);
            }

            // Passed as unchanged because a refusal here has written nothing of its own. A success
            // is committed anyway, and a refusal with a key is committed for the sake of its
            // stored answer.
            result = await FinishAsync(scope, playerId, key, result, atMillis, false, cancellationToken).ConfigureAwait(false);
            if (result.Succeeded)
            {
                Metrics?.Debited(amount, "spend");
            }

            return result;
        }
    }

    /// <summary>
    /// The money leaves the balance when the cash-out is requested, not when it is approved, so it
    /// cannot be spent while an operator decides. A refusal in DecideCashOutAsync gives it back.
    /// </summary>
    public async Task<WalletResult> RequestCashOutAsync(CashOutRequest request, WalletKey? key, CancellationToken cancellationToken)
    {
        var scope = await BeginWriteAsync(cancellationToken).ConfigureAwait(false);
        await using (scope.ConfigureAwait(false))
        {
            long money;
            int newCooh1, newCooh2, lastDay;
            string openId;
            // Reads in one locked select what the checks need, so that they judge one state of the
            // player and the values can be written back below.
            await using (var select = Command(
                scope.Connection,
                scope.Transaction,
                "SELECT money, new_cooh1, new_cooh2, last_cooh_day, COALESCE(open_id, '') FROM players WHERE id = @id" + ForUpdate,
                ("@id", request.PlayerId)))
            {
                await using var reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    return WalletResult.Refused(WalletRefusal.UnknownPlayer);
                }

                money = GetLong(reader, 0);
                newCooh1 = (int)GetLong(reader, 1);
                newCooh2 = (int)GetLong(reader, 2);
                lastDay = (int)GetLong(reader, 3);
                openId = reader.GetString(4);
            }

            // Must stand before the checks: the first request has already marked the day as used,
            // so a retry of it would otherwise be refused with DailyCashOutUsed although it had
            // succeeded.
            if (await ReplayAsync(scope, request.PlayerId, key, cancellationToken).ConfigureAwait(false) is { } replay)
            {
                return replay;
            }

            // The first reason that applies is the one reported. Options 1 and 2 can each be used
            // once; other options meet only the daily rule and the balance. A player who repeats
            // option 1 on the same day is told NewPlayerOptionUsed, not DailyCashOutUsed, because
            // that test comes first.
            var refusal = openId.Length == 0 ? WalletRefusal.NotBound
                : (request.OptionId == 1 && newCooh1 != 0) || (request.OptionId == 2 && newCooh2 != 0) ? WalletRefusal.NewPlayerOptionUsed
                : lastDay == request.Day ? WalletRefusal.DailyCashOutUsed
                : money < request.Need ? WalletRefusal.Balance
                : WalletRefusal.None;
            if (refusal != WalletRefusal.None)
            {
                return await FinishAsync(scope, request.PlayerId, key, WalletResult.Refused(refusal), request.AtMillis, false, cancellationToken).ConfigureAwait(false);
            }

            var balance = money - request.Need;
            // Sets the flag of the option asked for and writes the other back as it was read,
            // which relies on the row still being locked. The stored day is what refuses a second
            // request on the same day.
            await using (var update = Command(
                scope.Connection,
                scope.Transaction,
                "UPDATE players SET money = @money, new_cooh1 = @n1, new_cooh2 = @n2, last_cooh_day = @day WHERE id = @id",
                ("@id", request.PlayerId),
                ("@money", balance),
                ("@n1", request.OptionId == 1 ? 1 : newCooh1),
                ("@n2", request.OptionId == 2 ? 1 : newCooh2),
                ("@day", request.Day)))
            {
                await update.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }

            long cashOutId;
            // State 0, a decision time of 0 and an empty cause mark a cash-out still to be
            // decided. RETURNING hands back the new id from the same statement, and the ledger row
            // needs it as its reference.
            await using (var insert = Command(
                scope.Connection,
                scope.Transaction,
                "INSERT INTO cashouts (player_id, option_id, money, state, out_ms, cooh_ms, cause) VALUES (@id, @option, @money, 0, @at, 0, '') RETURNING id",
                ("@id", request.PlayerId),
                ("@option", request.OptionId),
                ("@money", request.Need),
                ("@at", request.AtMillis)))
            {
                cashOutId = Convert.ToInt64(await insert.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
            }

            // For option 2 and a need of 30 this writes the key "cooh:2" and an amount of -30. A
            // later refund writes the same key and reference with +30, so the two rows can be
            // matched.
            await AddLedgerAsync(scope, request.PlayerId, request.AtMillis, request.Day, "cashout", OptionKey(request.OptionId), -request.Need, balance, cashOutId, cancellationToken).ConfigureAwait(false);
            // The commit happens in here, so the metrics after it count only a cash-out that was
            // stored.
            var done = await FinishAsync(scope, request.PlayerId, key, new WalletResult(WalletRefusal.None, balance), request.AtMillis, false, cancellationToken).ConfigureAwait(false);
            Metrics?.Debited(request.Need, "cashout");
            return done;
        }
    }

    /// <summary>
    /// Newest first, so a limit keeps the latest cash-outs of the player.
    /// </summary>
    public Task<IReadOnlyList<CashOutRecord>> ListCashOutsAsync(string playerId, int limit, CancellationToken cancellationToken) =>
        QueryCashOutsAsync("SELECT " + CashOutColumns + " FROM cashouts WHERE player_id = @id ORDER BY id DESC LIMIT @limit", [("@id", playerId), ("@limit", limit)], cancellationToken);

    /// <summary>
    /// Oldest first, so the requests that have waited longest stay on the list when the limit cuts
    /// it.
    /// </summary>
    public Task<IReadOnlyList<CashOutRecord>> PendingCashOutsAsync(int limit, CancellationToken cancellationToken) =>
        QueryCashOutsAsync("SELECT " + CashOutColumns + " FROM cashouts WHERE state = 0 ORDER BY id LIMIT @limit", [("@limit", limit)], cancellationToken);

    /// <summary>
    /// Approves or refuses a pending cash-out once. Approval only marks it, as the money was taken
    /// at the request; refusal also pays the money back and frees the option. An unknown or already
    /// decided cash-out gives false.
    /// </summary>
    public async Task<bool> DecideCashOutAsync(long cashOutId, bool approve, string cause, int day, long atMillis, CancellationToken cancellationToken)
    {
        var scope = await BeginWriteAsync(cancellationToken).ConfigureAwait(false);
        await using (scope.ConfigureAwait(false))
        {
            string playerId;
            int optionId;
            long amount;
            // Locks the cash-out before looking at its state. Otherwise two refusals at once could
            // both find it pending and pay the money back twice.
            await using (var select = Command(
                scope.Connection,
                scope.Transaction,
                "SELECT player_id, option_id, money, state FROM cashouts WHERE id = @id" + ForUpdate,
                ("@id", cashOutId)))
            {
                await using var reader = await select.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false) || GetLong(reader, 3) != 0)
                {
                    return false;
                }

                playerId = reader.GetString(0);
                optionId = (int)GetLong(reader, 1);
                amount = GetLong(reader, 2);
            }

            // 1 stands for approved and -1 for refused; either one takes the cash-out off the
            // pending list, which selects state 0.
            await using (var update = Command(
                scope.Connection,
                scope.Transaction,
                "UPDATE cashouts SET state = @state, cooh_ms = @at, cause = @cause WHERE id = @id",
                ("@id", cashOutId),
                ("@state", approve ? 1 : -1),
                ("@at", atMillis),
                ("@cause", cause)))
            {
                await update.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }

            // The refund, the option's flag and the ledger row share the transaction of the mark
            // above, so a cash-out cannot be committed as refused without them. last_cooh_day is
            // not reset: a refused request still counts as the cash-out of its day.
            if (!approve)
            {
                // The balance is read again under a lock, because the player may have earned or
                // spent since the request. Starting from the balance of that time would wipe out
                // those changes.
                var money = await LockMoneyAsync(scope, playerId, cancellationToken).ConfigureAwait(false) ?? 0;
                var balance = money + amount;

                // A refused new-player option was not used: the player may ask for it again.
                await using (var refund = Command(
                    scope.Connection,
                    scope.Transaction,
                    "UPDATE players SET money = @money, "
                    + "new_cooh1 = CASE WHEN @option = 1 THEN 0 ELSE new_cooh1 END, "
                    + "new_cooh2 = CASE WHEN @option = 2 THEN 0 ELSE new_cooh2 END WHERE id = @id",
                    ("@id", playerId),
                    ("@money", balance),
                    ("@option", optionId)))
                {
                    await refund.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                }

                // The positive counterpart of the 'cashout' row written by the request, with the
                // same option key and cash-out id.
                await AddLedgerAsync(scope, playerId, atMillis, day, "refund", OptionKey(optionId), amount, balance, cashOutId, cancellationToken).ConfigureAwait(false);
            }

            await scope.CommitAsync(cancellationToken).ConfigureAwait(false);
            // An approval moves no money here, and its debit was counted at the request, so only a
            // refund is counted.
            if (!approve)
            {
                Metrics?.Credited(amount, "refund");
            }

            return true;
        }
    }

    /// <summary>
    /// Both counts come from one statement and cover the rows that still wait for an operator, the
    /// same state 0 that the two decision methods look for.
    /// </summary>
    public async Task<PendingCounts> PendingCountsAsync(CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(connection, null, "SELECT (SELECT COUNT(*) FROM cashouts WHERE state = 0), (SELECT COUNT(*) FROM held_credits WHERE state = 0)");
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
            return new PendingCounts(GetLong(reader, 0), GetLong(reader, 1));
        }
    }

    /// <summary>
    /// Shows that a connection can be had and that the players table can be queried. The count is
    /// thrown away; trouble reaches the caller as an exception.
    /// </summary>
    public virtual async Task PingAsync(CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(connection, null, "SELECT COUNT(*) FROM players WHERE id = ''");
            await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Newest first by id, which also gives a fixed order to entries made in the same millisecond.
    /// Amounts are negative for spends and cash-outs, positive for credits, releases and refunds.
    /// </summary>
    public async Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string playerId, int limit, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(
                connection,
                null,
                "SELECT id, at_ms, kind, reward_key, amount, balance, ref FROM ledger WHERE player_id = @id ORDER BY id DESC LIMIT @limit",
                ("@id", playerId),
                ("@limit", limit));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            var entries = new List<LedgerEntry>();
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                entries.Add(new LedgerEntry(GetLong(reader, 0), GetLong(reader, 1), reader.GetString(2), reader.GetString(3), GetLong(reader, 4), GetLong(reader, 5), GetLong(reader, 6)));
            }

            return entries;
        }
    }

    /// <summary>
    /// Sums up what was paid for each reward key, whether at once or after a hold. Claims still
    /// held or refused have no such ledger row and do not appear. A key credited with 10 and later
    /// released with 20 gives a count of 2, a sum of 30 and the earlier of the two times.
    /// </summary>
    public async Task<IReadOnlyList<ClaimSummary>> ClaimsAsync(string playerId, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(
                connection,
                null,
                "SELECT reward_key, COUNT(*), MIN(at_ms), SUM(amount) FROM ledger WHERE player_id = @id AND kind IN ('credit', 'release') GROUP BY reward_key",
                ("@id", playerId));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            var claims = new List<ClaimSummary>();
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                claims.Add(new ClaimSummary(reader.GetString(0), GetLong(reader, 1), GetLong(reader, 2), GetLong(reader, 3)));
            }

            return claims;
        }
    }

    /// <summary>
    /// The first event of its kind on a day inserts a row with 1, and later ones add 1 to it. The
    /// addition is done in the database, so two counts at once do not overwrite each other. It
    /// needs a unique key over event_id and day.
    /// </summary>
    public Task CountEventAsync(int eventId, int day, CancellationToken cancellationToken) =>
        ExecuteWriteAsync(
            "INSERT INTO events (event_id, day, n) VALUES (@event, @day, 1) ON CONFLICT (event_id, day) DO UPDATE SET n = events.n + 1",
            [("@event", eventId), ("@day", day)],
            cancellationToken);

    /// <summary>
    /// The latest day comes first, and within a day the lowest event id. The limit counts rows, not
    /// days, so the last day listed may be cut short.
    /// </summary>
    public async Task<IReadOnlyList<EventCount>> EventCountsAsync(int limit, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(connection, null, "SELECT event_id, day, n FROM events ORDER BY day DESC, event_id LIMIT @limit", ("@limit", limit));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            var counts = new List<EventCount>();
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                counts.Add(new EventCount((int)GetLong(reader, 0), (int)GetLong(reader, 1), GetLong(reader, 2)));
            }

            return counts;
        }
    }

    /// <summary>
    /// Clears the expired sessions before adding the new one, with the creation time serving as the
    /// present, so the table is tidied at each sign-in without a separate job.
    /// </summary>
    public async Task CreateOperatorSessionAsync(string idHash, long createdMillis, long expiresMillis, CancellationToken cancellationToken)
    {
        await ExecuteWriteAsync("DELETE FROM operator_sessions WHERE expires_ms <= @now", [("@now", createdMillis)], cancellationToken).ConfigureAwait(false);
        await ExecuteWriteAsync(
            "INSERT INTO operator_sessions (id_hash, created_ms, expires_ms) VALUES (@id, @created, @expires)",
            [("@id", idHash), ("@created", createdMillis), ("@expires", expiresMillis)],
            cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// A session ends at its expiry time exactly: with expires_ms equal to now it no longer counts
    /// here, and the sweep in CreateOperatorSessionAsync removes it by the same boundary.
    /// </summary>
    public async Task<bool> IsOperatorSessionAsync(string idHash, long nowMillis, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(connection, null, "SELECT 1 FROM operator_sessions WHERE id_hash = @id AND expires_ms > @now", ("@id", idHash), ("@now", nowMillis));
            return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is not null;
        }
    }

    /// <summary>
    /// Ending a session that does not exist deletes no row and is not an error.
    /// </summary>
    public Task EndOperatorSessionAsync(string idHash, CancellationToken cancellationToken) =>
        ExecuteWriteAsync("DELETE FROM operator_sessions WHERE id_hash = @id", [("@id", idHash)], cancellationToken);

    /// <summary>
    /// Sweeps the expired codes first, as with operator sessions, so codes that nobody redeemed do
    /// not pile up. The code is bound to one open id, which RedeemAuthCodeAsync asks for again.
    /// </summary>
    public async Task SaveAuthCodeAsync(string codeHash, string openId, long expiresMillis, long nowMillis, CancellationToken cancellationToken)
    {
        await ExecuteWriteAsync("DELETE FROM auth_codes WHERE expires_ms <= @now", [("@now", nowMillis)], cancellationToken).ConfigureAwait(false);
        await ExecuteWriteAsync(
            "INSERT INTO auth_codes (code_hash, open_id, expires_ms) VALUES (@code, @open, @expires)",
            [("@code", codeHash), ("@open", openId), ("@expires", expiresMillis)],
            cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Checking and using up the code are one DELETE, so when two requests redeem it at once only
    /// one removes the row and gets true. A wrong open id or an expired code deletes nothing and
    /// gives false, and a failed try with another open id leaves the code usable.
    /// </summary>
    public async Task<bool> RedeemAuthCodeAsync(string codeHash, string openId, long nowMillis, CancellationToken cancellationToken) =>
        await ExecuteWriteAsync(
            "DELETE FROM auth_codes WHERE code_hash = @code AND open_id = @open AND expires_ms > @now",
            [("@code", codeHash), ("@open", openId), ("@now", nowMillis)],
            cancellationToken).ConfigureAwait(false) == 1;

    /// <summary>
    /// Looks up by device alone and returns the stored hash, or null for a device without a key.
    /// FindDevicePlayerAsync asks for the hash as well and returns the player.
    /// </summary>
    public async Task<string?> FindDeviceKeyAsync(string deviceId, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(connection, null, "SELECT key_hash FROM device_keys WHERE device_id = @device", ("@device", deviceId));
            return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
        }
    }

    // One statement, so that a binding of the open id to another player cannot slip in between the check and the insert.
    public async Task<bool> SaveDeviceKeyAsync(string deviceId, string keyHash, string playerId, string standInOpenId, long atMillis, CancellationToken cancellationToken) =>
        await ExecuteWriteAsync(
            "INSERT INTO device_keys (device_id, key_hash, player_id, created_ms) SELECT @device, @hash, @player, @at "
            + "WHERE NOT EXISTS (SELECT 1 FROM players WHERE open_id = @open AND id <> @player) ON CONFLICT (device_id) DO NOTHING",
            [("@device", deviceId), ("@hash", keyHash), ("@player", playerId), ("@open", standInOpenId), ("@at", atMillis)],
            cancellationToken).ConfigureAwait(false) == 1;

    /// <summary>
    /// Builds a command with one parameter for each pair; names carry their @ as in the SQL. A SQL
    /// NULL is passed as DBNull.Value, as WriteRecordAsync does. The transaction is null for work
    /// outside a WriteScope, while commands inside one must be given the scope's own. The caller
    /// disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    /// <summary>
    /// The number type depends on the database and the expression: PostgreSQL, for one, returns the
    /// SUM of a bigint column as a decimal. Converting accepts these types, where a plain GetInt64
    /// might not. A database NULL throws here, which is why selects wrap columns such as record_ms
    /// in COALESCE.
    /// </summary>
    private static long GetLong(DbDataReader reader, int ordinal) => Convert.ToInt64(reader.GetValue(ordinal), CultureInfo.InvariantCulture);

    /// <summary>
    /// Option 2 becomes "cooh:2", the reward key of both the cash-out and its refund in the ledger.
    /// </summary>
    private static string OptionKey(int optionId) => string.Create(CultureInfo.InvariantCulture, $"cooh:{optionId}");

    /// <summary>The first result of a repeated request key; a key used before for another request is refused.</summary>
    private static async Task<WalletResult?> ReplayAsync(WriteScope scope, string playerId, WalletKey? key, CancellationToken cancellationToken)
    {
        // Null from this method means "carry on": either the request has no key, and so no
        // protection against being repeated, or the key has not been seen for this player.
        if (key is null)
        {
            return null;
        }

        await using var command = Command(
            scope.Connection,
            scope.Transaction,
            "SELECT command, value, refusal, balance FROM wallet_requests WHERE player_id = @id AND request_key = @key",
            ("@id", playerId),
            ("@key", key.RequestKey));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            return null;
        }

        // A key belongs to one command and one value. If it was stored for a spend of 30 and comes
        // back with 50, the answer is KeyReused, and the stored answer stays for the true retry.
        if (reader.GetString(0) != key.Command || GetLong(reader, 1) != key.Value)
        {
            return WalletResult.Refused(WalletRefusal.KeyReused);
        }

        // Gives the outcome as it was stored, refusals included. The balance is the one after the
        // first request, even if the player's money has changed since.
        return new WalletResult((WalletRefusal)GetLong(reader, 2), GetLong(reader, 3));
    }

    /// <summary>
    /// Ends a wallet transaction: a keyed request keeps its result with it (a refusal too, so that a retry is
    /// refused alike even when the balance has changed since); an unkeyed refusal that <paramref name="changed"/>
    /// nothing rolls back.
    /// </summary>
    private static async Task<WalletResult> FinishAsync(WriteScope scope, string playerId, WalletKey? key, WalletResult result, long atMillis, bool changed, CancellationToken cancellationToken)
    {
        // The answer is inserted in the same transaction as the money it speaks of. If the commit
        // fails, both are gone, and a retry is then carried out as new.
        if (key is not null)
        {
            await using var command = Command(
                scope.Connection,
                scope.Transaction,
                "INSERT INTO wallet_requests (player_id, request_key, command, value, refusal, balance, at_ms) VALUES (@id, @key, @command, @value, @refusal, @balance, @at)",
                ("@id", playerId),
                ("@key", key.RequestKey),
                ("@command", key.Command),
                ("@value", (long)key.Value),
                ("@refusal", (int)result.Refusal),
                ("@balance", result.Balance),
                ("@at", atMillis));
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        // With no commit here, disposing the scope rolls back. An unkeyed refusal for lack of
        // balance ends that way; the same refusal with a key is committed to keep its answer, and
        // a held claim is committed because the caller reports it as changed.
        if (result.Succeeded || changed || key is not null)
        {
            await scope.CommitAsync(cancellationToken).ConfigureAwait(false);
        }

        return result;
    }

    /// <summary>
    /// Once its row is gone a key counts as new, and a repeat would be carried out again. The time
    /// given must therefore lie further back than clients may still retry.
    /// </summary>
    public Task PruneWalletRequestsAsync(long beforeMillis, CancellationToken cancellationToken) =>
        ExecuteWriteAsync("DELETE FROM wallet_requests WHERE at_ms < @before", [("@before", beforeMillis)], cancellationToken);

    /// <summary>
    /// Reads the balance and, through ForUpdate, keeps the row locked until the scope ends. Null
    /// means that no balance was found, which DebitAsync reports as an unknown player.
    /// </summary>
    private async Task<long?> LockMoneyAsync(WriteScope scope, string playerId, CancellationToken cancellationToken)
    {
        await using var command = Command(scope.Connection, scope.Transaction, "SELECT money FROM players WHERE id = @id" + ForUpdate, ("@id", playerId));
        var value = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes the balance as a whole and not as a difference, so the value must come from money
    /// read under the lock in the same scope; otherwise a change made in between would be lost.
    /// </summary>
    private static async Task SetMoneyAsync(WriteScope scope, string playerId, long money, CancellationToken cancellationToken)
    {
        await using var command = Command(scope.Connection, scope.Transaction, "UPDATE players SET money = @money WHERE id = @id", ("@id", playerId), ("@money", money));
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Every caller passes a signed amount and the balance after it. The reference is the id of the
    /// cash-out or held credit behind the entry, or 0 for a direct credit or a spend.
    /// WithinLimitsAsync and ClaimsAsync select by kind, so a renamed or new kind must be weighed
    /// against their queries.
    /// </summary>
    private static async Task AddLedgerAsync(WriteScope scope, string playerId, long atMillis, int day, string kind, string rewardKey, long amount, long balance, long reference, CancellationToken cancellationToken)
    {
        await using var command = Command(
            scope.Connection,
            scope.Transaction,
            "INSERT INTO ledger (player_id, at_ms, day, kind, reward_key, amount, balance, ref) VALUES (@id, @at, @day, @kind, @key, @amount, @balance, @ref)",
            ("@id", playerId),
            ("@at", atMillis),
            ("@day", day),
            ("@kind", kind),
            ("@key", rewardKey),
            ("@amount", amount),
            ("@balance", balance),
            ("@ref", reference));
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The SQL must select PlayerColumns in their order. Only the first row is read, which suffices
    /// for a lookup by id or by open id; no row gives null.
    /// </summary>
    private async Task<PlayerAccount?> QueryPlayerAsync(string sql, (string Name, object Value) arg, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(connection, null, sql, arg);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                return null;
            }

            // The positions follow PlayerColumns. Position 8 is the 0 or 1 that tells whether a
            // record exists, turned into a bool here.
            return new PlayerAccount(
                reader.GetString(0),
                reader.GetString(1),
                reader.GetString(2),
                reader.GetString(3),
                GetLong(reader, 4),
                (int)GetLong(reader, 5),
                (int)GetLong(reader, 6),
                (int)GetLong(reader, 7),
                GetLong(reader, 8) != 0,
                GetLong(reader, 9),
                GetLong(reader, 10));
        }
    }

    /// <summary>
    /// The SQL must select CashOutColumns in their order; its filter, order and limit are the
    /// caller's. No match gives an empty list, not null.
    /// </summary>
    private async Task<IReadOnlyList<CashOutRecord>> QueryCashOutsAsync(string sql, (string Name, object Value)[] args, CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await using var command = Command(connection, null, sql, args);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            var records = new List<CashOutRecord>();
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                records.Add(new CashOutRecord(
                    GetLong(reader, 0),
                    reader.GetString(1),
                    (int)GetLong(reader, 2),
                    GetLong(reader, 3),
                    (int)GetLong(reader, 4),
                    GetLong(reader, 5),
                    GetLong(reader, 6),
                    reader.GetString(7)));
            }

            return records;
        }
    }

    /// <summary>An open write transaction; disposing it without a commit rolls back.</summary>
    protected sealed class WriteScope : IAsyncDisposable
    {
        /// <summary>
        /// Given by the subclass that opened the scope, and run as the last step of DisposeAsync to
        /// end what the scope was holding.
        /// </summary>
        private readonly Func<ValueTask> _release;
        private bool _committed;

        /// <summary>
        /// The scope takes over the transaction and disposes it. It does not dispose the connection
        /// itself; that is left to the release callback.
        /// </summary>
        public WriteScope(DbConnection connection, DbTransaction transaction, Func<ValueTask> release)
        {
            Connection = connection;
            Transaction = transaction;
            _release = release;
        }

        public DbConnection Connection { get; }

        public DbTransaction Transaction { get; }

        public async Task CommitAsync(CancellationToken cancellationToken)
        {
            // A commit that has started must finish: cancelling it midway would leave the caller unsure of the outcome.
            await Transaction.CommitAsync(CancellationToken.None).ConfigureAwait(false);
            // Set only once the commit has returned, so when the commit throws, DisposeAsync still
            // tries to roll back.
            _committed = true;
        }

        /// <summary>
        /// This is what lets the wallet methods return early: each way out of their await using
        /// block that has not committed ends in a rollback. The rollback takes no cancellation, so
        /// a request that was cancelled is still undone.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            try
            {
                if (!_committed)
                {
                    await Transaction.RollbackAsync(CancellationToken.None).ConfigureAwait(false);
                }

                await Transaction.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                // Runs in the finally block, so a rollback that throws, for example on a broken
                // connection, does not leave the scope unreleased. The exception still reaches the
                // caller.
                await _release().ConfigureAwait(false);
            }
        }
    }
}
