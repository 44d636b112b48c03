namespace Fendal.Game.Tests;

/// <summary>Records every call of a request's callback.</summary>
internal sealed class Outcome
{
    public List<(CallBackStatus Status, object? Data)> Calls { get; } = [];

    public Action<CallBackStatus, object?> Callback => (status, data) => Calls.Add((status, data));

    public (CallBackStatus Status, object? Data) Single => Assert.Single(Calls);

    public NetData Request { get; private set; } = null!;

    /// <summary>A server answer to the request: its command, its echoed number and the data object.</summary>
    public string Answer(string data) =>
        "{\"responseMsg\":{\"command\":\"" + Request.Command + "\",\"timestamp\":\"" + Request.Index + "\",\"data\":" + data + "}}";

    /// <summary>Sends a request whose callback this records.</summary>
    public static Outcome Send(string command, object? data = null)
    {
        var outcome = new Outcome();
        outcome.Request = new NetData(command, data, outcome.Callback);
        CommandHandler.Instance.AddCommand(outcome.Request);
        return outcome;
    }
}
