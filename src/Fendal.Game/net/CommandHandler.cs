namespace Fendal;

/// <summary>Sends the game's requests and decodes each answer into the record its command returns.</summary>
public sealed class CommandHandler : CommandDelegate
{
    public CommandHandler()
    {
    }

    /// <summary>The current run's handler.</summary>
    public static CommandHandler Instance => GameRun.Current.State<CommandHandler>();

    /// <summary>Sends a request; its callback is called once with the outcome, unless the request is dropped before sending.</summary>
    public void AddCommand(NetData nd) => CommandService.Instance.AddExecuteCommand(nd);

    public override bool ExecuteCommand(NetData hd, string data)
    {
        ArgumentNullException.ThrowIfNull(hd);
        return hd.Command switch
        {
            Constant.NetKey.Command_Time => hd.DeSerialize<NetStringValue>(data),
            Constant.NetKey.PlayerLogin => hd.DeSerialize<GMLoginData>(data),
            Constant.NetKey.UploadData => hd.DeSerialize<NetIntValue>(data),
            Constant.NetKey.FindData => hd.DeSerialize<GMUserData>(data),
            Constant.NetKey.AddCooh or Constant.NetKey.OutCooh => hd.DeSerialize<NetIntValue>(data),
            Constant.NetKey.GetCooh => hd.DeSerialize<CoohRecordInfo>(data),
            Constant.NetKey.FindSW => hd.DeSerialize<SWDatas>(data),
            Constant.NetKey.AdviceStackball or Constant.NetKey.ComfirmMail or Constant.NetKey.CheckMail or Constant.NetKey.ReceiveNotice
                => hd.DeSerialize<NetIntValue>(data),
            _ => true,
        };
    }
}
