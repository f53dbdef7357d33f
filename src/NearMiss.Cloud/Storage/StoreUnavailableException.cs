namespace NearMiss.Cloud.Storage;

/// <summary>The database could not be reached or opened; the request is answered with 503.</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException() { }
    public StoreUnavailableException(string message) : base(message) { }
    public StoreUnavailableException(string message, Exception inner) : base(message, inner) { }
}
