using System.Collections.Concurrent;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Web;

/// <summary>
/// Hands finished web requests from the worker threads to the main loop: at the start of each frame the queued
/// completions run in the order they finished. Requests still in flight when the engine shuts down are abandoned.
/// </summary>
public sealed class WebRequestSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly ConcurrentQueue<(WebRequestOperation op, WebResponse response)> _done = new();
    private readonly HashSet<WebRequestOperation> _pending = new();
    private volatile bool _shutDown;

    private WebRequestSystem(Engine engine) { _engine = engine; }

    /// <summary>The running engine's web system (created on first use), or null without an engine.</summary>
    public static WebRequestSystem? Current => EngineSystemCache<WebRequestSystem>.Current(static e => new WebRequestSystem(e));

    public static WebRequestSystem For(Engine engine) => EngineSystemCache<WebRequestSystem>.For(engine, static e => new WebRequestSystem(e));

    public int Order => -200;

    /// <summary>Requests started and not yet delivered.</summary>
    public int PendingCount { get { lock (_pending) return _pending.Count; } }

    internal void Track(WebRequestOperation op) { lock (_pending) _pending.Add(op); }

    /// <summary>Any thread.</summary>
    internal void Enqueue(WebRequestOperation op, WebResponse response)
    {
        if (_shutDown) return;
        lock (_pending) _pending.Add(op);
        _done.Enqueue((op, response));
    }

    void IEngineSystem.BeforeFrame()
    {
        while (_done.TryDequeue(out var item))
        {
            var (op, response) = item;
            lock (_pending) _pending.Remove(op);
            op.Complete(response);
            op.Cancellation.Dispose();
            var done = op.Done;
            op.Done = null;
            if (done == null || op.Aborted) continue;
            try { done(response); }
            catch (Exception e) { _engine.Report(null, e); }
        }
    }

    void IEngineSystem.Shutdown()
    {
        _shutDown = true;
        WebRequestOperation[] left;
        lock (_pending) { left = new WebRequestOperation[_pending.Count]; _pending.CopyTo(left); _pending.Clear(); }
        foreach (var op in left) op.Abort();
        while (_done.TryDequeue(out _)) { }
        EngineSystemCache<WebRequestSystem>.Forget(this);
    }
}
