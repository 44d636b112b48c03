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
        if (!Carries(hd.Command, data))
        {
            GMDebug.Log($"Dropped an answer to '{hd.Command}' that lacks what the command returns.");
            return false;
        }

        return hd.Command switch
        {
            Constant.NetKey.Command_Time => hd.DeSerialize<NetStringValue>(data),
            Constant.NetKey.PlayerLogin => hd.DeSerialize<GMLoginData>(data),
            Constant.NetKey.UploadData or Constant.NetKey.KeepData => hd.DeSerialize<NetIntValue>(data),
            Constant.NetKey.FindData => hd.DeSerialize<GMUserData>(data),
            Constant.NetKey.AddCooh or Constant.NetKey.OutCooh => hd.DeSerialize<NetIntValue>(data),
            Constant.NetKey.GetCooh => hd.DeSerialize<CoohRecordInfo>(data),
            Constant.NetKey.FindSW => hd.DeSerialize<SWDatas>(data),
            Constant.NetKey.AdviceStackball or Constant.NetKey.ComfirmMail or Constant.NetKey.CheckMail or Constant.NetKey.ReceiveNotice
                => hd.DeSerialize<NetIntValue>(data),
            _ => true,
        };
    }

    /// <summary>
    /// Whether an answer's data holds what its command must return before anything is stored: a login names the
    /// player, a record has its maps and its animal list, a value answer has its value. "{}" is no answer.
    /// </summary>
    internal static bool Carries(string command, string data)
    {
        string[] required = command switch
        {
            Constant.NetKey.Command_Time or Constant.NetKey.UploadData or Constant.NetKey.KeepData or Constant.NetKey.AddCooh or Constant.NetKey.OutCooh => ["value"],
            Constant.NetKey.PlayerLogin => ["mPlayerId"],
            Constant.NetKey.FindData => ["mMapDatas", "mAnimalBuyCount"],
            _ => [],
        };
        if (required.Length == 0)
        {
            return true;
        }

        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(data);
            var root = document.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                return false;
            }

            foreach (var name in required)
            {
                if (!root.TryGetProperty(name, out var member) || !IsFilled(member))
                {
                    return false;
                }
            }

            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static bool IsFilled(System.Text.Json.JsonElement member) => member.ValueKind switch
    {
        System.Text.Json.JsonValueKind.String => member.GetString()!.Length > 0,
        System.Text.Json.JsonValueKind.Array => member.GetArrayLength() > 0,
        System.Text.Json.JsonValueKind.Null or System.Text.Json.JsonValueKind.Undefined => false,
        _ => true,
    };
}
