using System.Text;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Two devices on one account that both played since they last agreed with the server: neither copy is the newer,
/// so the player chooses which to keep. The one not kept is kept aside on this device (it can be brought back from
/// the settings screen) and on the server.
/// </summary>
public sealed partial class PlayerService
{
    private OtherCopy? m_OtherCopy;

    /// <summary>The server's copy the player is choosing against; null when no choice is open.</summary>
    public GMUserData? ServerRecordToChoose => m_OtherCopy?.Record;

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
