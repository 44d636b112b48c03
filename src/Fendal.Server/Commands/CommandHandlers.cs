using System.Globalization;
using System.Security.Cryptography;
using Fendal.Server.Hosting;
using Fendal.Server.Protocol;
using Fendal.Server.Storage;
using Fendal.Server.Wallet;
using Fendal.Server.WeChat;
using Microsoft.Extensions.Options;

namespace Fendal.Server.Commands;

/// <summary>One handler per command; the endpoint has already decoded the envelope.</summary>
internal sealed class CommandHandlers
{
    private const int MaxProfileText = 512;

    /// <summary>How long a wallet request's key is remembered: far beyond any retry.</summary>
    public const int RequestKeyDays = 7;
    private readonly IGameStore _store;
    private readonly ClaimRules _rules;
    private readonly UploadReview _review;
    private readonly ServerClock _clock;
    private readonly FendalServerOptions _options;
    private readonly AccountLimits _accountLimits;
    private readonly WeChatAuthorization _weChat;
    private readonly DeviceKeys _deviceKeys;
    private readonly ServerMetrics _metrics;
    /// <summary>
    /// The findSW answer, built once in the constructor, so a change to the switch settings shows
    /// only in a new instance.
    /// </summary>
    private readonly string _switches;
    /// <summary>
    /// Shared by concurrent requests and so touched only through Interlocked in KeyAsync.
    /// </summary>
    private long _lastPruneMillis;

    public CommandHandlers(IGameStore store, ClaimRules rules, UploadReview review, ServerClock clock, AccountLimits accountLimits, WeChatAuthorization weChat, DeviceKeys deviceKeys, ServerMetrics metrics, IOptions<FendalServerOptions> options)
    {
        _metrics = metrics;
        _weChat = weChat;
        _deviceKeys = deviceKeys;
        _store = store;
        _rules = rules;
        _review = review;
        _clock = clock;
        _accountLimits = accountLimits;
        _options = options.Value;
        _switches = BuildSwitches(_options.Switches);
    }

    /// <summary>Commands a player id must accompany.</summary>
    public static bool NeedsPlayer(string command) => command is "uploadData" or "findData" or "keepData" or "addCooh" or "outCooh" or "getCooh";

    /// <summary>How many set-aside records the server keeps per player.</summary>
    public const int KeptRecordsPerPlayer = 10;

    /// <summary>Player ids are 32 lower-case hexadecimal digits: 128 random bits.</summary>
    public static bool IsPlayerIdShape(string playerId)
    {
        if (playerId.Length != 32)
        {
            return false;
        }

        foreach (var c in playerId)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// 16 random bytes become 32 lower-case hexadecimal digits, exactly what IsPlayerIdShape
    /// accepts. The two must change together, or new players would be refused on their next
    /// command.
    /// </summary>
    public static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Answers one command; <paramref name="address"/> is the client's address, which new accounts are counted against.</summary>
    public Task<CommandAnswer> HandleAsync(string command, RequestEnvelope request, string address, CancellationToken cancellationToken) => command switch
    {
        "time" => Task.FromResult(new CommandAnswer(Answers.Text(_clock.NowSeconds.ToString(CultureInfo.InvariantCulture)), "ok")),
        "findSW" => Task.FromResult(new CommandAnswer(_switches, "ok")),
        "playerLogin" => LoginAsync(request, address, cancellationToken),
        "uploadData" => UploadAsync(request, cancellationToken),
        "findData" => FindDataAsync(request, cancellationToken),
        "keepData" => KeepDataAsync(request, cancellationToken),
        "addCooh" => AddCoohAsync(request, cancellationToken),
        "outCooh" => OutCoohAsync(request, cancellationToken),
        "getCooh" => GetCoohAsync(request, cancellationToken),
        "reportEvent" => ReportEventAsync(request, cancellationToken),
        _ => Task.FromResult(Refuse(ErrorCode.UnknownCommand, "unknown command")),
    };

    private static readonly CommandAnswer s_stored = new(Answers.Value(1), "stored");

    /// <summary>
    /// The message serves both as the client's error text and as the log outcome, so it must suit
    /// both readers.
    /// </summary>
    private static CommandAnswer Refuse(ErrorCode code, string message) => new(Answers.Error(code, message), message);

    private static string BuildSwitches(Dictionary<string, int> switches)
    {
        // Switch 1 is present with value 0 unless the settings override it, and the list comes out
        // in id order. Settings of "3" = 1 and "x" = 5 give 1 = 0 and 3 = 1: a key that is not an
        // integer is skipped.
        var ordered = new SortedDictionary<int, int> { [1] = 0 };
        foreach (var (key, value) in switches)
        {
            if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                ordered[id] = value;
            }
        }

        return Answers.Write(w =>
        {
            w.WriteStartArray("value");
            foreach (var (id, value) in ordered)
            {
                w.WriteStartObject();
                w.WriteNumber("mId", id);
                w.WriteNumber("mValue", value);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
    }

    private async Task<CommandAnswer> LoginAsync(RequestEnvelope request, string address, CancellationToken cancellationToken)
    {
        if (!request.TryGetText("playerId", 64, out var playerId)
            || !request.TryGetText("mOpenId", 128, out var openId)
            || !request.TryGetText("mName", MaxProfileText, out var name)
            || !request.TryGetText("mHeadUrl", MaxProfileText, out var headUrl)
            || !request.TryGetText("mAuthCode", 128, out var authCode)
            || !request.TryGetText("mDeviceSecret", 128, out var deviceSecret))
        {
            return Refuse(ErrorCode.BadData, "bad login info");
        }

        // An open id is a name anyone may know: it counts only with the one-time code the WeChat side gave for it.
        // Without one the login goes on as one without an open id (the device's own player id still works).
        var openIdRefused = false;
        if (openId.Length > 0 && !await _weChat.RedeemAsync(openId, authCode, cancellationToken).ConfigureAwait(false))
        {
            // The name and picture came with that open id: they are the refused account's, not this player's.
            openId = string.Empty;
            name = string.Empty;
            headUrl = string.Empty;
            openIdRefused = true;
        }

        if (playerId.Length == 0)
        {
            playerId = request.PlayerId;
        }

        PlayerAccount? account = null;
        if (openId.Length > 0)
        {
            // The WeChat account decides: one player on several devices.
            account = await _store.FindPlayerByOpenIdAsync(openId, cancellationToken).ConfigureAwait(false);
        }

        if (account is null && IsPlayerIdShape(playerId))
        {
            var known = await _store.FindPlayerAsync(playerId, cancellationToken).ConfigureAwait(false);

            // A device whose player is bound to another WeChat account gets a player of its own for this one.
            if (known is not null && (openId.Length == 0 || known.OpenId.Length == 0 || known.OpenId == openId))
            {
                account = known;
            }
        }

        var outcome = "returning";

        // A device that lost its settings, and with them its player id, still has its installation's secret: the
        // player the secret was kept for is the device's own, and its record is there to be found again. Only a
        // device that says it lost them asks: a new installation given a copied secret stays an installation of its own.
        if (account is null && playerId.Length == 0 && deviceSecret.Length > 0 && request.TryGetInt("mRestore", out var restore) && restore == 1
            && await _deviceKeys.PlayerOfAsync(request.DeviceId, deviceSecret, cancellationToken).ConfigureAwait(false) is { } devicePlayer)
        {
            var own = await _store.FindPlayerAsync(devicePlayer, cancellationToken).ConfigureAwait(false);
            if (own is not null && (openId.Length == 0 || own.OpenId.Length == 0 || own.OpenId == openId))
            {
                account = own;
                outcome = "returning by the device's secret";
            }
        }

        if (account is null)
        {
            if (!_accountLimits.TryCreate(address, request.DeviceId))
            {
                return Refuse(ErrorCode.RateLimited, "too many new accounts");
            }

            var newId = NewPlayerId();
            if (await _store.CreatePlayerAsync(newId, openId, name, headUrl, request.DeviceId, _clock.NowMillis, cancellationToken).ConfigureAwait(false))
            {
                outcome = "created";
                account = await _store.FindPlayerAsync(newId, cancellationToken).ConfigureAwait(false);
            }
            else if (openId.Length > 0)
            {
                // Another device bound this open id a moment ago.
                account = await _store.FindPlayerByOpenIdAsync(openId, cancellationToken).ConfigureAwait(false);
            }
        }
        else if ((openId.Length > 0 && account.OpenId.Length == 0) || (name.Length > 0 && name != account.Name) || (headUrl.Length > 0 && headUrl != account.HeadUrl))
        {
            await _store.UpdateProfileAsync(account.PlayerId, openId, name, headUrl, cancellationToken).ConfigureAwait(false);
            account = await _store.FindPlayerAsync(account.PlayerId, cancellationToken).ConfigureAwait(false);
        }

        if (account is null)
        {
            return Refuse(ErrorCode.ServerError, "login failed");
        }

        if (openIdRefused)
        {
            outcome += ", open id not authorised";
        }

        // The first login that brings the installation's secret makes it the device's; older clients bring none.
        if (deviceSecret.Length > 0 && await _deviceKeys.KeepAsync(request.DeviceId, deviceSecret, account.PlayerId, cancellationToken).ConfigureAwait(false))
        {
            outcome += ", device secret kept";
        }

        var today = _clock.Today;
        var data = Answers.Write(w =>
        {
            w.WriteString("mPlayerId", account.PlayerId);
            w.WriteString("mOpenId", account.OpenId);
            w.WriteString("mName", account.Name);
            w.WriteString("mHeadUrl", account.HeadUrl);
            w.WriteNumber("mNewUser", account.HasRecord ? 0 : 1);
            w.WriteNumber("mMoney", account.Money);
            w.WriteNumber("mNewPlayerCooh1", account.NewPlayerCooh1);
            w.WriteNumber("mNewPlayerCooh2", account.NewPlayerCooh2);
            w.WriteNumber("mDailyCooh", account.LastCoohDay == today ? 1 : 0);
        });
        return new CommandAnswer(data, outcome);
    }

    private Task<CommandAnswer> UploadAsync(RequestEnvelope request, CancellationToken cancellationToken)
    {
        // The data object's bytes as they came: the record is stored exactly as the client wrote it.
        var record = request.DataUtf8;
        // The limit is in bytes, and a record of exactly MaxRecordBytes is still accepted.
        return record.Length > _options.MaxRecordBytes
            ? Task.FromResult(Refuse(ErrorCode.TooLarge, "record too large"))
            : SaveAsync(request.PlayerId, record, cancellationToken);
    }

    // The record stays in the request's buffer: the store is done with it when its task ends, before the envelope goes.
    // It is set against the account's previous record, and kept with what the server now holds of the progress;
    // an implausible record is kept all the same and the outcome says so.
    private async Task<CommandAnswer> SaveAsync(string playerId, ReadOnlyMemory<byte> record, CancellationToken cancellationToken)
    {
        var previous = await _store.LoadProgressAsync(playerId, cancellationToken).ConfigureAwait(false);
        if (previous is null)
        {
            return Refuse(ErrorCode.UnknownPlayer, "unknown player");
        }

        var now = _clock.NowMillis;
        var before = ProgressState.Load(previous.State, previous.Record, previous.RecordMillis, previous.CreatedMillis, _review);
        var (state, reasons) = _review.Review(before, previous.CreatedMillis, RecordProgress.Read(record.Span), now);

        // Most uploads change only the gold: the state stays as it was, and the next upload is set against its
        // older time and gold, which allows no less.
        var kept = previous.State is not null && before.LatestMillis != previous.CreatedMillis && state.SameAs(before) ? null : state.Serialize();
        if (!await _store.SaveRecordAsync(playerId, record, now, kept, cancellationToken).ConfigureAwait(false))
        {
            return Refuse(ErrorCode.UnknownPlayer, "unknown player");
        }

        _metrics.Upload(record.Length, reasons.Count > 0);
        return reasons.Count == 0 ? s_stored : new CommandAnswer(s_stored.Data, "stored, marked: " + string.Join("; ", reasons));
    }

    private async Task<CommandAnswer> FindDataAsync(RequestEnvelope request, CancellationToken cancellationToken)
    {
        var record = await _store.LoadRecordAsync(request.PlayerId, cancellationToken).ConfigureAwait(false);
        if (record is not null)
        {
            return new CommandAnswer(record, "found");
        }

        // The second lookup runs only when no record was found, to tell a player without a record
        // from an id the store does not know.
        return await _store.FindPlayerAsync(request.PlayerId, cancellationToken).ConfigureAwait(false) is null
            ? Refuse(ErrorCode.UnknownPlayer, "unknown player")
            : Refuse(ErrorCode.NotFound, "no record");
    }

    private async Task<CommandAnswer> KeepDataAsync(RequestEnvelope request, CancellationToken cancellationToken)
    {
        var record = request.DataUtf8;
        if (record.Length > _options.MaxRecordBytes)
        {
            return Refuse(ErrorCode.TooLarge, "record too large");
        }

        return await _store.KeepRecordAsync(request.PlayerId, record, _clock.NowMillis, KeptRecordsPerPlayer, cancellationToken).ConfigureAwait(false)
            ? new CommandAnswer(Answers.Value(1), "kept")
            : Refuse(ErrorCode.UnknownPlayer, "unknown player");
    }

    private async Task<CommandAnswer> AddCoohAsync(RequestEnvelope request, CancellationToken cancellationToken)
    {
        if (!request.TryGetInt("value", out var value))
        {
            return Refuse(ErrorCode.BadData, "value is not an integer");
        }

        if (value > 0)
        {
            if (!_rules.TryGetRule(value, out var rule))
            {
                return await RefuseClaimAsync(request, "unknown reward", cancellationToken).ConfigureAwait(false);
            }

            var now = _clock.NowMillis;
            var today = _clock.Today;
            var claim = await _store.ClaimAsync(
                request.PlayerId,
                today,
                now,
                stored => _rules.Plan(rule, ProgressState.Load(stored.State, stored.Record, stored.RecordMillis, stored.CreatedMillis, _review), now, today),
                await KeyAsync(request, "addCooh", value, cancellationToken).ConfigureAwait(false),
                cancellationToken).ConfigureAwait(false);
            return claim.Refusal switch
            {
                WalletRefusal.NotEarned => Refuse(ErrorCode.NotEarned, "not earned"),
                WalletRefusal.LimitReached => Refuse(ErrorCode.DailyLimitReached, "limit reached"),
                WalletRefusal.Held => Refuse(ErrorCode.HeldForReview, "held for review"),
                _ => WalletAnswer(claim),
            };
        }

        if (value < 0)
        {
            var key = await KeyAsync(request, "addCooh", value, cancellationToken).ConfigureAwait(false);
            return WalletAnswer(await _store.DebitAsync(request.PlayerId, -(long)value, _clock.Today, _clock.NowMillis, key, cancellationToken).ConfigureAwait(false));
        }

        return await NothingAsync(request, "zero", cancellationToken).ConfigureAwait(false);
    }

    /// <summary>A claim of a reward id nothing pays: refused as not earned, an unknown player told apart.</summary>
    private async Task<CommandAnswer> RefuseClaimAsync(RequestEnvelope request, string outcome, CancellationToken cancellationToken) =>
        await _store.FindPlayerAsync(request.PlayerId, cancellationToken).ConfigureAwait(false) is null
            ? Refuse(ErrorCode.UnknownPlayer, "unknown player")
            : new CommandAnswer(Answers.Error(ErrorCode.NotEarned, "not earned"), outcome);

    private async Task<CommandAnswer> OutCoohAsync(RequestEnvelope request, CancellationToken cancellationToken)
    {
        if (!request.TryGetInt("value", out var value))
        {
            return Refuse(ErrorCode.BadData, "value is not an integer");
        }

        var optionId = (long)value - 1200;
        if (optionId is < 1 or > int.MaxValue || !_rules.TryGetCashOutNeed((int)optionId, out var need) || need <= 0)
        {
            return await NothingAsync(request, "unknown option", cancellationToken).ConfigureAwait(false);
        }

        var key = await KeyAsync(request, "outCooh", value, cancellationToken).ConfigureAwait(false);
        var result = await _store.RequestCashOutAsync(new CashOutRequest(request.PlayerId, (int)optionId, need, _clock.Today, _clock.NowMillis), key, cancellationToken).ConfigureAwait(false);
        return WalletAnswer(result);
    }

    private async Task<CommandAnswer> GetCoohAsync(RequestEnvelope request, CancellationToken cancellationToken)
    {
        // This first lookup separates an unknown player, who is refused, from a known one without
        // cash-outs, who gets an empty list.
        if (await _store.FindPlayerAsync(request.PlayerId, cancellationToken).ConfigureAwait(false) is null)
        {
            return Refuse(ErrorCode.UnknownPlayer, "unknown player");
        }

        var records = await _store.ListCashOutsAsync(request.PlayerId, 100, cancellationToken).ConfigureAwait(false);

        // Read after the records, so a refund they show is in the balance too: the game shows it without another login.
        var balance = (await _store.FindPlayerAsync(request.PlayerId, cancellationToken).ConfigureAwait(false))?.Money;
        var data = Answers.Write(w =>
        {
            // The balance is null if the player disappeared between the two lookups; the field is
            // then left out rather than sent as zero.
            if (balance is { } money)
            {
                w.WriteNumber("mMoney", money);
            }

            w.WriteStartArray("mRecordItems");
            foreach (var record in records)
            {
                w.WriteStartObject();
                // The same field name as the balance above, but inside a record it is that
                // cash-out's amount.
                w.WriteNumber("mMoney", record.Money);
                w.WriteNumber("mType", record.State);
                w.WriteString("mOutTime", ServerClock.FormatTime(record.OutMillis));
                w.WriteString("mCoohTime", ServerClock.FormatTime(record.CoohMillis));
                w.WriteString("mCause", record.Cause);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
        return new CommandAnswer(data, string.Create(CultureInfo.InvariantCulture, $"{records.Count} records"));
    }

    private async Task<CommandAnswer> ReportEventAsync(RequestEnvelope request, CancellationToken cancellationToken)
    {
        // The range bounds how many different event ids can be counted. No player is looked up:
        // NeedsPlayer does not list reportEvent, so events are counted by id and day alone.
        if (!request.TryGetInt("value", out var eventId) || eventId is < 0 or > 9_999_999)
        {
            return Refuse(ErrorCode.BadData, "value is not an event id");
        }

        await _store.CountEventAsync(eventId, _clock.Today, cancellationToken).ConfigureAwait(false);
        return new CommandAnswer(Answers.Value(1), "counted");
    }

    /// <summary>A wallet request that changes nothing still tells an unknown player apart.</summary>
    private async Task<CommandAnswer> NothingAsync(RequestEnvelope request, string outcome, CancellationToken cancellationToken) =>
        await _store.FindPlayerAsync(request.PlayerId, cancellationToken).ConfigureAwait(false) is null
            ? Refuse(ErrorCode.UnknownPlayer, "unknown player")
            : new CommandAnswer(Answers.Value(-1), outcome);

    /// <summary>
    /// The request's retry key, or null when it has none. Keys are kept for <see cref="RequestKeyDays"/> days; the
    /// older ones are dropped about once an hour, on the way of a keyed request.
    /// </summary>
    private async Task<WalletKey?> KeyAsync(RequestEnvelope request, string command, int value, CancellationToken cancellationToken)
    {
        // Without a key the store has nothing to recognise a repeat by, so the wallet request goes
        // ahead as a fresh one.
        if (request.RequestKey.Length == 0)
        {
            return null;
        }

        var now = _clock.NowMillis;
        var last = Interlocked.Read(ref _lastPruneMillis);
        // Several requests may see that the hour (3,600,000 ms) has passed, but only the one whose
        // exchange succeeds prunes; the others go on without waiting. The time is claimed before
        // the work, so a prune that fails is not tried again for another hour.
        if (now - last > 3_600_000 && Interlocked.CompareExchange(ref _lastPruneMillis, now, last) == last)
        {
            await _store.PruneWalletRequestsAsync(now - (RequestKeyDays * 86_400_000L), cancellationToken).ConfigureAwait(false);
        }

        // Command and value travel with the key so that one key sent with different contents can
        // be refused, which WalletAnswer reports as KeyReused.
        return new WalletKey(request.RequestKey, command, value);
    }

    /// <summary>
    /// Refusals without an arm of their own answer with the value -1, as NothingAsync does, rather
    /// than with an error; the reason's name goes only to the log outcome.
    /// </summary>
    private static CommandAnswer WalletAnswer(WalletResult result) => result.Refusal switch
    {
        WalletRefusal.None => new CommandAnswer(Answers.Value(result.Balance), "balance " + result.Balance.ToString(CultureInfo.InvariantCulture)),
        WalletRefusal.UnknownPlayer => Refuse(ErrorCode.UnknownPlayer, "unknown player"),
        WalletRefusal.KeyReused => Refuse(ErrorCode.BadData, "requestKey was used for another request"),
        _ => new CommandAnswer(Answers.Value(-1), result.Refusal.ToString()),
    };
}
