namespace Fendal;

/// <summary>The base of the command handler: the protocol decodes answers through the run's <see cref="Delegate"/>.</summary>
public class CommandDelegate
{
    /// <summary>The handler answers are decoded by: the current run's <see cref="CommandHandler"/>.</summary>
    public static CommandDelegate Delegate => CommandHandler.Instance;

    public virtual void UpdateDataToServer(int mode, bool toServer)
    {
    }

    /// <summary>Decodes <paramref name="data"/> into the request's answer; false when it does not fit the command's record.</summary>
    public virtual bool ExecuteCommand(NetData hd, string data) => true;

    public virtual NetData? CreateNetData(string eventName, object? data) => null;
}
