using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Which copy of the record wins at login. The local record is the player's progress: each local write that
/// changes it counts one revision, and the settings store keeps, beside the record, the revision and the text's
/// hash that the server last acknowledged. A server copy replaces the local one only when it is known to be newer
/// (the local copy was fully acknowledged and the server's differs from it: another device played later); the
/// replaced local copy is kept under a dated key. Nothing ever replaces a record with progress by a blank one.
/// </summary>
public sealed partial class PlayerService
{
    /// <summary>The local record's revision and what the server last acknowledged: "revision|acknowledged|hash".</summary>
    public const string SyncKey = "UsetData.Sync";

    /// <summary>The first part of the dated keys under which replaced local records are kept.</summary>
    public const string KeptUserDataKeyPrefix = "UsetData.Kept.";

    /// <summary>How many replaced records are kept; the oldest goes first.</summary>
    public const int KeptUserDataLimit = 10;

    private long m_Revision;
    private long m_AckedRevision;
    private string m_AckedHash = string.Empty;

    /// <summary>What the login decided about the server's copy.</summary>
    public enum ServerCopyChoice
    {
        /// <summary>The device has no progress of its own: the server's copy is taken.</summary>
        TakeServer,

        /// <summary>The server's copy is the one the device uploaded last: the local one stays.</summary>
        Same,

        /// <summary>The device holds changes the server never acknowledged: the local one stays and is uploaded.</summary>
        KeepLocal,

        /// <summary>The server's copy is newer (another device played later): it replaces the local one, which is kept aside.</summary>
        ServerNewer,

        /// <summary>The server's copy makes no sense: it is kept aside, and the local record stays.</summary>
        ServerDamaged,

        /// <summary>
        /// Both copies have progress the other lacks (two devices played since they last agreed): the player chooses,
        /// through <see cref="KeepDeviceRecord"/> or <see cref="TakeServerRecord"/>.
        /// </summary>
        BothChanged,
    }

    /// <summary>Local changes the server has not acknowledged yet.</summary>
    public bool HasUnacknowledgedChanges => m_Revision > m_AckedRevision;

    /// <summary>Whether the live record holds any progress: play beyond a fresh record's state.</summary>
    public bool HasProgress => m_Loaded && userData is not null && IsProgress(userData);

    /// <summary>Whether <paramref name="record"/> holds any play: a tutorial step, an animal bought or standing, a level or upgrade reached.</summary>
    public static bool IsProgress(GMUserData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return record.GuideIndex > 0
            || record.UnluckMaxLevel > 1
            || record.BuildLevel > 1
            || record.AnimalBuyInfos.Exists(static b => b.count > 0)
            || record.MapDatas.Exists(static m => m.MapAnimalInfos.Count > 0);
    }

    /// <summary>
    /// Decides about the server's copy at login and applies the decision: takes it, or keeps the local record
    /// (and then the caller uploads it). A replaced local record with progress is kept under a dated key, and so
    /// is a differing server copy that loses to unacknowledged local changes.
    /// </summary>
    public ServerCopyChoice TakeServerCopy(GMUserData server)
    {
        ArgumentNullException.ThrowIfNull(server);

        // Its text and hash as it came, before the check repairs anything.
        var serverText = PlayerJson.Serialize(server);
        var serverHash = Hash(serverText);
        if (Judge(server, "the server") is { } damage)
        {
            KeepDamaged(GameEntry.Setting, serverText, "server", damage);
            GameEntry.Setting.Save();
            return ServerCopyChoice.ServerDamaged;
        }

        if (!HasProgress)
        {
            UserData = server;
            return ServerCopyChoice.TakeServer;
        }

        if (HasUnacknowledgedChanges)
        {
            if (string.Equals(serverHash, m_Record.Hash(), StringComparison.Ordinal))
            {
                // The server stored the upload of this very record and the game ended before its answer came:
                // nothing to choose.
                MarkAcknowledged(m_Revision, serverHash);
                return ServerCopyChoice.Same;
            }

            // A record restored from the settings backup is this device's save of a moment before the damaged one,
            // newer than the last upload as a rule: it stays, as changes the server has not seen do.
            if (!string.Equals(serverHash, m_AckedHash, StringComparison.Ordinal) && IsProgress(server) && RecordSource == "backup")
            {
                KeepAside(serverText, "server");
            }
            else if (!string.Equals(serverHash, m_AckedHash, StringComparison.Ordinal) && IsProgress(server))
            {
                m_OtherCopy = new OtherCopy(server, serverText, serverHash);
                Log.Warning("The server's copy of the record and this device's have both changed since they last agreed; the player chooses.");
                return ServerCopyChoice.BothChanged;
            }

            Log.Warning("The server's copy of the record is older than the changes on this device; the local record is kept and uploaded.");
            return ServerCopyChoice.KeepLocal;
        }

        if (string.Equals(serverHash, m_AckedHash, StringComparison.Ordinal))
        {
            return ServerCopyChoice.Same;
        }

        KeepAside(PlayerJson.Serialize(UserData), "local");
        Log.Warning("The server's copy of the record is newer than this device's; it replaces the local record.");
        UserData = server;
        WriteLocal();
        MarkAcknowledged(m_Revision, serverHash);
        return ServerCopyChoice.ServerNewer;
    }

    /// <summary>The names of the kept records, oldest first.</summary>
    public IReadOnlyList<string> KeptRecordNames() =>
        GameEntry.Setting.GetAllSettingNames().Where(static n => n.StartsWith(KeptUserDataKeyPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private void ReadSync(SettingComponent setting)
    {
        m_Revision = 0;
        m_AckedRevision = 0;
        m_AckedHash = string.Empty;
        var parts = setting.GetString(SyncKey).Split('|');
        if (parts.Length == 3
            && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var revision)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var acked))
        {
            m_Revision = revision;
            m_AckedRevision = Math.Min(acked, revision);
            m_AckedHash = parts[2];
        }
        else if (userData is not null && IsProgress(userData))
        {
            // A record from before this bookkeeping, or whose entry was lost: nothing says the server has it.
            m_Revision = 1;
        }
    }

    // Written with every save of the record, once a second on a busy board: formatted as UTF-8 on the stack.
    private void StoreSync(SettingComponent setting)
    {
        Span<byte> text = stackalloc byte[192];
        if (m_Revision.TryFormat(text, out var length, default, CultureInfo.InvariantCulture)
            && length < text.Length
            && m_AckedRevision.TryFormat(text[(length + 1)..], out var acked, default, CultureInfo.InvariantCulture)
            && System.Text.Encoding.UTF8.TryGetBytes(m_AckedHash, text[(length + acked + 2)..], out var hash))
        {
            text[length] = (byte)'|';
            text[length + 1 + acked] = (byte)'|';
            setting.SetUtf8(SyncKey, text[..(length + acked + 2 + hash)]);
        }
        else
        {
            setting.SetString(SyncKey, string.Create(CultureInfo.InvariantCulture, $"{m_Revision}|{m_AckedRevision}|{m_AckedHash}"));
        }
    }

    private void MarkAcknowledged(long revision, string hash)
    {
        if (revision < m_AckedRevision)
        {
            return;
        }

        m_AckedRevision = revision;
        m_AckedHash = hash;
        var setting = GameEntry.Setting;
        StoreSync(setting);
        setting.Save();
    }

    private void KeepAside(string text, string whose)
    {
        var setting = GameEntry.Setting;
        var stamp = GMTimeUtils.DeviceLocalTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var key = KeptUserDataKeyPrefix + stamp + "." + whose;
        for (var n = 2; setting.HasSetting(key); n++)
        {
            key = KeptUserDataKeyPrefix + stamp + "." + whose + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        setting.SetString(key, text);
        var kept = KeptRecordNames();
        for (var i = 0; i < kept.Count - KeptUserDataLimit; i++)
        {
            setting.RemoveSetting(kept[i]);
        }

        setting.Save();
        Log.Warning("A player record is kept under '{0}'.", key);
    }
}
