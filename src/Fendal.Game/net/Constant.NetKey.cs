namespace Fendal;

public static partial class Constant
{
    /// <summary>The command names of the game server.</summary>
    public static class NetKey
    {
        public const string Command_Time = "time";
        public const string PlayerLogin = "playerLogin";
        public const string UploadData = "uploadData";
        public const string FindData = "findData";

        /// <summary>Keeps a record the player set aside (one of two devices' copies) with the player's account.</summary>
        public const string KeepData = "keepData";
        /// <summary>
        /// For this and OutCooh, NetData also builds a RequestKey from run id and index.
        /// </summary>
        public const string AddCooh = "addCooh";
        public const string OutCooh = "outCooh";
        public const string GetCooh = "getCooh";
        public const string FindSW = "findSW";
        public const string AdviceStackball = "adviceStackball";
        public const string ComfirmMail = "comfirmMail";
        public const string CheckMail = "checkMail";
        public const string ReceiveNotice = "receiveNotice";
        /// <summary>
        /// Falls to the default case in CommandHandler, which accepts the answer without decoding
        /// it.
        /// </summary>
        public const string FindMail = "findMail";
        public const string Lottery = "midAutumnLottery";
        public const string FindNotice = "findNotice";
        public const string GetWallet = "getWallet";
    }
}
