using System.Text;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Two devices on one account that both played since they last agreed with the server: neither copy is the newer,
/// so the player chooses which to keep. The one not kept is kept aside on this device and on the server, and a kept
/// record can be brought back from the settings screen.
/// </summary>
public sealed partial class PlayerService
{
    private OtherCopy? m_OtherCopy;

    /// <summary>The server's copy the player is choosing against; null when no choice is open.</summary>
    public GMUserData? ServerRecordToChoose => m_OtherCopy?.Record;

    // Until the player chooses, nothing is uploaded: an upload (the one on exit, say) would choose for them.
    private bool ChoiceOpen => m_OtherCopy is not null;

    /// <summary>The player keeps this device's record: the server's copy is kept aside, here and there. The caller uploads.</summary>
    public void KeepDeviceRecord()
    {
        if (m_OtherCopy is not { } other)
        {
            return;
        }

        m_OtherCopy = null;
        KeepAside(other.Text, "server");
        KeepOnServer(other.Record, other.Text);
        Log.Warning("The player keeps this device's record; the server's copy is kept aside.");
    }

    /// <summary>The player takes the server's copy: this device's record is kept aside, here and there, and replaced.</summary>
    public void TakeServerRecord()
    {
        if (m_OtherCopy is not { } other)
        {
            return;
        }

        m_OtherCopy = null;
        var local = UserData;
        var localText = PlayerJson.Serialize(local);
        KeepAside(localText, "local");
        KeepOnServer(local, localText);
        UserData = other.Record;
        WriteLocal();
        MarkAcknowledged(m_Revision, other.Hash);
        Log.Warning("The player takes the server's copy of the record; this device's is kept aside.");
    }

    /// <summary>
    /// Brings a kept record back into play (from the settings screen): the record in play is kept aside in its
    /// place, so the step can be undone, and the kept one, checked again, is saved and uploaded. False, changing
    /// nothing, when the name is no kept record or the record no longer makes sense.
    /// </summary>
    public bool RestoreKeptRecord(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var setting = GameEntry.Setting;
        if (!name.StartsWith(KeptUserDataKeyPrefix, StringComparison.Ordinal) || !setting.HasSetting(name))
        {
            return false;
        }

        if (ReadGoodRecord(setting.GetString(name), name, out var reason) is not { } record)
        {
            Log.Warning("The kept record '{0}' is not brought back: {1}.", name, reason);
            return false;
        }

        setting.RemoveSetting(name);
        var current = UserData;
        if (IsProgress(current))
        {
            var text = PlayerJson.Serialize(current);
            KeepAside(text, "local");
            KeepOnServer(current, text);
        }

        UserData = record;
        Log.Warning("The kept record '{0}' is brought back into play.", name);
        SaveUserDataMust();
        return true;
    }

    private void KeepOnServer(GMUserData record, string text) =>
        SendCommand(new NetData(Constant.NetKey.KeepData, record, static (status, _) =>
        {
            if (status != CallBackStatus.CALL_SUCCESS)
            {
                Log.Warning("The server did not keep the record set aside; this device still keeps it.");
            }
        })
        {
            DataUtf8 = Encoding.UTF8.GetBytes(text),
        });

    private sealed record OtherCopy(GMUserData Record, string Text, string Hash);
}
