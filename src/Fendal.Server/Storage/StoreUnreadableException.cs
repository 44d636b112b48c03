namespace Fendal.Server.Storage;

/// <summary>The store's file is there but cannot be read as a database (damaged, not a database, a folder).</summary>
internal sealed class StoreUnreadableException : Exception
{
    public StoreUnreadableException()
    {
    }

    public StoreUnreadableException(string message)
        : base(message)
    {
    }

    public StoreUnreadableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
