namespace Fendal.Server.Hosting;

/// <summary>
/// The server will not start as set up: a setting is wrong (the message begins with its name), or the store cannot be
/// used. The message is one line, for the operator.
/// </summary>
public sealed class StartRefusedException : InvalidOperationException
{
    public StartRefusedException()
    {
    }

    public StartRefusedException(string message)
        : base(message)
    {
    }

    public StartRefusedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
