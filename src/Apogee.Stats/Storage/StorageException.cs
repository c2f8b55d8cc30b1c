namespace Apogee.Stats.Storage;

/// <summary>The storage could not do its work; the request that needed it is answered 503 and nothing is lost.</summary>
public sealed class StorageException : Exception
{
    public StorageException(string message, Exception inner) : base(message, inner)
    {
    }

    public StorageException(string message) : base(message)
    {
    }

    public StorageException()
    {
    }
}
