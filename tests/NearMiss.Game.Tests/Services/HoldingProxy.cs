/*
 * Forwards HTTP requests from a local port to the cloud service, letting a test freeze chosen
 * kinds of traffic on the way. Serve accepts requests and hands each to its own Forward task,
 * which waits at a gate, records the request, sends it on and copies the answer back. The gates
 * are task sources: a completed one lets requests through, and a hold swaps in an uncompleted one.
 * Test threads swap gates while forwarding tasks read them.
 */
using System.Collections.Concurrent;
using System.Net;

namespace NearMiss.Game.Tests.Services;

/// <summary>
/// A loopback proxy in front of the cloud service that can hold reads or writes of players' nodes, or the health
/// check, until released,
/// and records every request it passed on ("GET /AllUserData/…", in the order they reached the service).
/// </summary>
internal sealed class HoldingProxy : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly string _target;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Volatile because a test thread replaces these while forwarding tasks read them; they start
    /// completed, so nothing is held at first.
    /// </summary>
    private volatile TaskCompletionSource _reads = Open(), _writes = Open(), _health = Open();

    public HoldingProxy(string target)
    {
        _target = target.TrimEnd('/');
        Url = "http://127.0.0.1:" + CloudServiceHost.FreePort();
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url { get; }
    public readonly ConcurrentQueue<string> Passed = new();
    /// <summary>Requests waiting at the proxy right now.</summary>
    public int Waiting => Volatile.Read(ref _waiting);
    private int _waiting;

    /// <summary>
    /// Asynchronous continuations keep a release from running the waiting requests on the thread
    /// that calls it.
    /// </summary>
    private static TaskCompletionSource Open()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    /// <summary>
    /// Requests already past the gate are not affected. Those that arrive later wait on this very
    /// source, so release it before holding again, since a release completes only the source now in
    /// the field.
    /// </summary>
    public void HoldReads() => _reads = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    public void ReleaseReads() => _reads.TrySetResult();
    public void HoldWrites() => _writes = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    public void ReleaseWrites() => _writes.TrySetResult();
    public void HoldHealth() => _health = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    public void ReleaseHealth() => _health.TrySetResult();

    /// <summary>
    /// Counts players' nodes only, so "GET /health" is left out of Count("GET"). A held request is
    /// not counted until its gate opens.
    /// </summary>
    public int Count(string method) => Passed.Count(p => p.StartsWith(method + " /AllUserData/", StringComparison.Ordinal));

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which is how the loop ends on Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a held request does not keep later ones from being accepted.
            _ = Task.Run(() => Forward(ctx));
        }
    }

    private async Task Forward(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        try
        {
            string path = req.Url!.AbsolutePath;
            if (path.StartsWith("/AllUserData/", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _waiting);
                // GET waits at the read gate and every other method at the write gate. The finally
                // lowers the waiting count even when Dispose cancels the wait.
                try { await (req.HttpMethod == "GET" ? _reads.Task : _writes.Task).WaitAsync(_stop.Token); }
                finally { Interlocked.Decrement(ref _waiting); }
            }
            if (path == "/health") await _health.Task.WaitAsync(_stop.Token);
            Passed.Enqueue(req.HttpMethod + " " + path);
            using var forward = new HttpRequestMessage(new HttpMethod(req.HttpMethod), _target + req.Url.PathAndQuery);
            if (req.HasEntityBody)
            {
                using var body = new MemoryStream();
                await req.InputStream.CopyToAsync(body);
                forward.Content = new ByteArrayContent(body.ToArray());
                if (req.ContentType != null) forward.Content.Headers.TryAddWithoutValidation("Content-Type", req.ContentType);
            }
            // Only these two headers and the content type are carried over, so another header the
            // service comes to need must be added here.
            foreach (var name in new[] { "Authorization", "If-Match" })
                if (req.Headers[name] is { } v) forward.Headers.TryAddWithoutValidation(name, v);
            using var answer = await _client.SendAsync(forward, _stop.Token);
            var bytes = await answer.Content.ReadAsByteArrayAsync(_stop.Token);
            res.StatusCode = (int)answer.StatusCode;
            // The ETag goes back to the game because a later conditional write sends it in
            // If-Match.
            if (answer.Headers.ETag != null) res.AddHeader("ETag", answer.Headers.ETag.ToString());
            if (answer.Content.Headers.ContentType != null) res.ContentType = answer.Content.Headers.ContentType.ToString();
            if (bytes.Length > 0)
            {
                res.ContentLength64 = bytes.Length;
                await res.OutputStream.WriteAsync(bytes, _stop.Token);
            }
            res.Close();
        }
        catch (Exception)
        {
            // Reached on a failed forward or on cancellation; the game then sees a broken
            // connection, not an HTTP status.
            try { res.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Cancelled first, so requests still held at a gate give up instead of waiting for a
        // release.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        _client.Dispose();
    }
}
