namespace Apogee.Stats.Storage;

/// <summary>
/// The storage could not do its work; the request that needed it is answered 503, with <see cref="RetryAfter"/>
/// when the service knows when it will try the storage again.
/// </summary>
public sealed class StorageException : Exception
{
    public StorageException(string message, Exception inner) : base(message, inner)
    {
    }

    public StorageException(string message) : base(message)
    {
    }

    public StorageException(string message, Exception? inner, TimeSpan retryAfter) : base(message, inner) => RetryAfter = retryAfter;

    public StorageException()
    {
    }

    public TimeSpan? RetryAfter { get; }
}
