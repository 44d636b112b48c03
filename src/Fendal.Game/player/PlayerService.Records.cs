using System.Globalization;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// A record is the player's progress only when it makes sense (<see cref="RecordCheck"/>). Where one enters, the
/// stored record first, then the settings file's backup, then the kept copies, a record that fails is kept aside
/// under a dated key and the next one is tried; when none is good the login asks the server for the device's
/// record before a new game counts. The record in play is checked before each write and upload: damage found there
/// is neither written nor sent, so the last good copy stays on the disk and on the server.
/// </summary>
public sealed partial class PlayerService
{
    /// <summary>The first part of the dated keys under which damaged records are kept.</summary>
    public const string DamagedUserDataKeyPrefix = "UsetData.Damaged.";

    /// <summary>How many damaged records are kept; the oldest goes first, and they never push out a kept good one.</summary>
    public const int DamagedUserDataLimit = 5;

    private RecordCheck? m_Check;
    private string? m_LiveDamage;
    private bool m_BackupDamaged;

    /// <summary>The check of records against the run's tables.</summary>
    public RecordCheck RecordCheck => m_Check ??= RecordCheck.For(GameEntry.DataTable);

    /// <summary>Where the record now in play came from at start.</summary>
    public string RecordSource { get; private set; } = string.Empty;

    /// <summary>
    /// Whether this start found the device's record only damaged (the settings file, its backup, the record in
    /// them) and no good copy: the login then asks the server for the device's own account by its secret.
    /// </summary>
    public bool LostLocalRecord { get; private set; }

    /// <summary>The names of the kept damaged records, oldest first.</summary>
    public IReadOnlyList<string> DamagedRecordNames() => Names(DamagedUserDataKeyPrefix);

    /// <summary>
    /// Whether a login answer is to be refused: for a device with progress, one naming another player than the one
    /// the device holds, a player the server has a record of, would put an account of the server's choosing in
    /// place of the device's own. A new account (the server knows nothing of the device's player, as after its
    /// database was reset) only receives the device's record; a WeChat login the server confirmed may name the
    /// WeChat account's player: that is one player on two devices.
    /// </summary>
    public bool RefusesLogin(GMLoginData login, bool weChatConfirmed)
    {
        ArgumentNullException.ThrowIfNull(login);
        var own = loginInfo.playerId;
        if (weChatConfirmed || login.mNewUser == 1 || !HasProgress || string.IsNullOrEmpty(own) || string.Equals(own, login.mPlayerId, StringComparison.Ordinal))
        {
            return false;
        }

        Log.Error("The login answer names the player '{0}', but this device plays '{1}'; the answer is refused and the device keeps its own record.", login.mPlayerId, own);
        return true;
    }

    /// <summary>
    /// Reads <paramref name="text"/> as a record and checks it; null when it does not read or does not make sense,
    /// with the reason. What the check repairs is logged under <paramref name="source"/>.
    /// </summary>
    public GMUserData? ReadGoodRecord(string? text, string source, out string reason)
    {
        if (!PlayerJson.TryDeserialize<GMUserData>(text, out var record, out var error))
        {
            reason = "it does not read: " + error;
            return null;
        }

        reason = Judge(record, source) ?? string.Empty;
        return reason.Length == 0 ? record : null;
    }

    /// <summary>
    /// The first good record of the stored one, the settings backup's and the kept copies (newest first), with its
    /// text; damaged ones on the way are kept aside. Null when there is none.
    /// </summary>
    private GMUserData? LoadStoredRecord(SettingComponent? setting, out string? text)
    {
        text = null;
        RecordSource = string.Empty;
        LostLocalRecord = false;
        m_BackupDamaged = false;
        if (setting is null)
        {
            return null;
        }

        // A fresh check: the tables may have loaded since the last one was made.
        m_Check = RecordCheck.For(GameEntry.DataTable);
        var stored = setting.GetString(UserDataKey);
        var damaged = false;
        if (stored.Length != 0)
        {
            if (!PlayerJson.TryDeserialize<GMUserData>(stored, out var record, out var error))
            {
                Log.Error("The stored player record is unreadable ({0}); it is kept under '{1}'.", error, UnreadableUserDataKey);
                setting.SetString(UnreadableUserDataKey, stored);
                damaged = true;
            }
            else if (Judge(record, "the settings") is { } reason)
            {
                KeepDamaged(setting, stored, "stored", reason);
                damaged = true;
            }
            else
            {
                text = stored;
                RecordSource = setting.TookBackup ? "backup" : "stored";
                return record;
            }

            // The file on disk holds the damage; the next save must not make it the backup over the good one.
            setting.KeepBackupOverCurrentFile();
        }

        // Read before anything is saved: every save replaces the backup with the current document.
        if (ReadBackupRecord(setting, out var backupText, out var backupSync) is { } backup)
        {
            Log.Error("The player record is restored from the settings backup '{0}'.", setting.BackupFilePath);
            setting.SetString(UserDataKey, backupText!);
            SetOrRemove(setting, SyncKey, backupSync);
            setting.Save();
            text = backupText;
            RecordSource = "backup";
            return backup;
        }

        var kept = KeptRecordNames();
        for (var i = kept.Count - 1; i >= 0; i--)
        {
            var keptText = setting.GetString(kept[i]);
            if (ReadGoodRecord(keptText, kept[i], out _) is { } record && IsProgress(record))
            {
                // Nothing says what the server holds of it: the login shows both when both have progress.
                Log.Error("The player record is restored from the kept copy '{0}'.", kept[i]);
                setting.SetString(UserDataKey, keptText);
                setting.RemoveSetting(SyncKey);
                setting.Save();
                text = keptText;
                RecordSource = kept[i];
                return record;
            }
        }

        if (damaged)
        {
            setting.Save();
        }

        LostLocalRecord = damaged || m_BackupDamaged || setting.FoundUnreadable;
        return null;
    }

    private GMUserData? ReadBackupRecord(SettingComponent setting, out string? text, out string? sync)
    {
        text = null;
        sync = null;
        if (!File.Exists(setting.BackupFilePath))
        {
            return null;
        }

        var backup = new SettingComponent(setting.BackupFilePath);
        if (!backup.Load())
        {
            return null;
        }

        text = backup.GetString(UserDataKey);
        if (text.Length == 0)
        {
            return null;
        }

        if (ReadGoodRecord(text, "the settings backup", out var reason) is not { } record)
        {
            KeepDamaged(setting, text, "backup", reason);
            m_BackupDamaged = true;
            return null;
        }

        sync = backup.HasSetting(SyncKey) ? backup.GetString(SyncKey) : null;
        return record;
    }

    // The check of a record entering; the reason it is damage, or null. Repairs are logged.
    private string? Judge(GMUserData record, string source)
    {
        var verdict = RecordCheck.Check(record, GMTimeUtils.CurrentNetTime);
        foreach (var repair in verdict.Repairs)
        {
            Log.Warning("The player record from {0} is repaired: {1}.", source, repair);
        }

        return verdict.Damage;
    }

    // Before every write and upload. Damage found in play is logged once, not every second.
    private bool LiveRecordMakesSense()
    {
        var verdict = RecordCheck.Check(userData!, GMTimeUtils.CurrentNetTime);
        foreach (var repair in verdict.Repairs)
        {
            Log.Warning("The player record in play is repaired: {0}.", repair);
        }

        if (verdict.Damage is not { } damage)
        {
            m_LiveDamage = null;
            return true;
        }

        if (!string.Equals(damage, m_LiveDamage, StringComparison.Ordinal))
        {
            m_LiveDamage = damage;
            Log.Error("The player record in play makes no sense ({0}); it is neither saved nor uploaded.", damage);
        }

        return false;
    }

    private void KeepDamaged(SettingComponent setting, string text, string whose, string reason)
    {
        var names = DamagedRecordNames();
        foreach (var name in names)
        {
            if (string.Equals(setting.GetString(name), text, StringComparison.Ordinal))
            {
                Log.Error("The player record from the {0} makes no sense ({1}); it is kept already under '{2}'.", whose, reason, name);
                return;
            }
        }

        var key = NewDatedKey(setting, DamagedUserDataKeyPrefix, whose);
        setting.SetString(key, text);
        for (var i = 0; i <= names.Count - DamagedUserDataLimit; i++)
        {
            setting.RemoveSetting(names[i]);
        }

        Log.Error("The player record from the {0} makes no sense ({1}); it is kept under '{2}' and not used.", whose, reason, key);
    }

    private static string NewDatedKey(SettingComponent setting, string prefix, string whose)
    {
        var stamp = GMTimeUtils.DeviceLocalTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var key = prefix + stamp + "." + whose;
        for (var n = 2; setting.HasSetting(key); n++)
        {
            key = prefix + stamp + "." + whose + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return key;
    }

    private static IReadOnlyList<string> Names(string prefix) =>
        GameEntry.Setting.GetAllSettingNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();

    private static void SetOrRemove(SettingComponent setting, string key, string? value)
    {
        if (value is null)
        {
            setting.RemoveSetting(key);
        }
        else
        {
            setting.SetString(key, value);
        }
    }
}
