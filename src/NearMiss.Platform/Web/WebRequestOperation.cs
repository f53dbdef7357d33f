namespace NearMiss.Platform.Web;

/// <summary>
/// A request in flight. A routine can wait for it with <c>yield return new WaitUntil(() => op.isDone)</c>;
/// <see cref="isDone"/> and <see cref="response"/> change only on the main loop, just before the completion callback.
/// </summary>
public sealed class WebRequestOperation
{
    internal readonly CancellationTokenSource Cancellation = new();
    internal Action<WebResponse>? Done;

    internal WebRequestOperation(Action<WebResponse>? done) { Done = done; }

    public bool isDone { get; private set; }
    /// <summary>The answer once <see cref="isDone"/>; null before.</summary>
    public WebResponse? response { get; private set; }

    /// <summary>Abandons the request: the callback is never called (<see cref="isDone"/> still turns true).</summary>
    public void Abort()
    {
        Aborted = true;
        try { Cancellation.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal bool Aborted { get; private set; }

    internal void Complete(WebResponse r)
    {
        response = r;
        isDone = true;
    }
}
