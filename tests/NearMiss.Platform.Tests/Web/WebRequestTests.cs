/*
 * Exercises the web request code over real sockets against an HTTP listener on 127.0.0.1. The
 * LoopbackServer constructor starts an accept loop on the thread pool, and the server picks its
 * answer from the request path, so expectations in the tests are tied to the switch in Answer. Get
 * and Send only start a request; their callbacks arrive while HeadlessRunner runs frames, so tests
 * call PumpUntil, or Fetch on top of it, until the response has been stored. SendAsync needs no
 * runner and is awaited directly.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Timing;
using WebRequest = NearMiss.Platform.Web.WebRequest;
using WebRequestMessage = NearMiss.Platform.Web.WebRequestMessage;
using WebResponse = NearMiss.Platform.Web.WebResponse;

namespace NearMiss.Platform.Tests.Web;

/// <summary>A tiny HTTP server on the loopback address, answering by path, for the duration of one test.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Cancelled by Dispose; it ends the accept loop and also cuts the /slow wait short, so that
    /// answer does not linger for its full 3 seconds.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    public string Root { get; }

    public LoopbackServer()
    {
        // An HttpListener prefix needs a concrete port and a closing slash; the slash also lets
        // tests append a bare path such as "hello".
        Root = $"http://127.0.0.1:{FreePort()}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        // The listener has already started here, so a request sent right after construction waits
        // in its queue even if Serve has not run yet.
        _ = Task.Run(Serve);
    }

    /// <summary>A loopback port nothing listens on right now.</summary>
    public static int FreePort()
    {
        // Port 0 asks the system to assign a free port. The number can be read only after Start,
        // because binding is what assigns it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes a pending GetContextAsync throw, which is how the loop
            // ends when Dispose runs while it is waiting.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Answering on a task of its own keeps a waiting /slow request from holding up the
            // next one.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        try
        {
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/hello":
                    res.AddHeader("X-Answer", "42");
                    await Write(res, 200, "héllo");
                    break;
                case "/slow":
                    // Three seconds is well beyond the time limits that tests set against this
                    // path. Cancellation is swallowed, so the write is still tried; if the client
                    // or listener is gone, the outer catch aborts the response.
                    try { await Task.Delay(3000, _stop.Token); } catch (OperationCanceledException) { }
                    await Write(res, 200, "late");
                    break;
                case "/echo":
                    {
                        using var body = new StreamReader(ctx.Request.InputStream);
                        string text = await body.ReadToEndAsync();
                        res.AddHeader("ETag", "\"v2\"");
                        // Joins what the server received with bars, so one string comparison
                        // checks method, headers, content type and body. An absent header is null
                        // and leaves an empty field between two bars.
                        await Write(res, 201, ctx.Request.HttpMethod + "|" + ctx.Request.Headers["If-Match"] + "|" + ctx.Request.Headers["Authorization"]
                            + "|" + ctx.Request.ContentType + "|" + text);
                        break;
                    }
                case "/bytes":
                    res.ContentType = "application/octet-stream";
                    res.StatusCode = 200;
                    // 255 cannot occur in valid UTF-8, so these bytes would not survive a detour
                    // through text.
                    var b = new byte[] { 0, 1, 2, 255 };
                    res.ContentLength64 = b.Length;
                    await res.OutputStream.WriteAsync(b);
                    res.Close();
                    break;
                default:
                    await Write(res, 404, "nothing here");
                    break;
            }
        }
        catch { try { res.Abort(); } catch { } }
    }

    private static async Task Write(HttpListenerResponse res, int status, string body)
    {
        var b = Encoding.UTF8.GetBytes(body);
        res.StatusCode = status;
        res.ContentType = "text/plain; charset=utf-8";
        // The length counts bytes, not characters: "héllo" has 5 characters but 6 bytes in UTF-8.
        // It must be set before the first write, which sends the headers.
        res.ContentLength64 = b.Length;
        await res.OutputStream.WriteAsync(b);
        res.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}

public class WebRequestTests
{
    /// <summary>Runs frames (sleeping a little between them) until the condition holds or 5 s of wall time pass.</summary>
    private static void PumpUntil(HeadlessRunner run, Func<bool> condition, string step)
    {
        // The limit is in wall time because the server answers in real time, however many frames
        // have run meanwhile.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 5) throw new TimeoutException(step);
            run.Frame();
            // Gives up the processor so that the server and client tasks on other threads can
            // progress between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Returns whatever response the callback receives, failures included; it throws only if no
    /// callback comes within PumpUntil's 5 seconds.
    /// </summary>
    private static WebResponse Fetch(HeadlessRunner run, string url, float timeout = 5f)
    {
        WebResponse? got = null;
        WebRequest.Get(url, timeout, r => got = r);
        PumpUntil(run, () => got != null, "answer to " + url);
        return got!;
    }

    [Fact]
    public void Get_DeliversStatusHeadersAndText_OnTheMainLoop()
    {
        using var server = new LoopbackServer();
        using var run = new HeadlessRunner();
        int mainThread = Environment.CurrentManagedThreadId;
        WebResponse? got = null;
        int thread = -1, frame = -1;
        // True only while Get is on the stack, so the assertion inside the callback catches a
        // delivery made before Get returns.
        bool insideGet = true;
        var op = WebRequest.Get(server.Root + "hello", 5f, r => { got = r; thread = Environment.CurrentManagedThreadId; frame = Time.frameCount; Assert.False(insideGet); });
        insideGet = false;
        // No frame has run since Get, so a larger frame number in the callback shows that it was
        // delivered by a later frame.
        int started = Time.frameCount;
        Assert.False(op.isDone);
        PumpUntil(run, () => got != null, "hello answered");

        Assert.Equal(mainThread, thread);
        Assert.True(frame > started);
        Assert.True(op.isDone);
        Assert.Same(got, op.response);
        Assert.True(got!.success);
        Assert.Equal(200, got.responseCode);
        Assert.Null(got.error);
        Assert.Equal("héllo", got.text);
        // The server sends "X-Answer"; two other casings check that header lookup ignores case.
        Assert.Equal("42", got.GetResponseHeader("x-answer"));
        Assert.Equal("42", got.GetResponseHeader("X-ANSWER"));
        Assert.NotNull(got.GetResponseHeader("date"));
        // The exact pattern checks that the date keeps its HTTP form instead of being reformatted
        // for some culture.
        Assert.True(DateTime.TryParseExact(got.GetResponseHeader("date"), "ddd, dd MMM yyyy HH:mm:ss 'GMT'",
            System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal, out _));
        Assert.Equal("text/plain; charset=utf-8", got.GetResponseHeader("Content-Type"));
    }

    [Fact]
    public void Get_ReturnsTheRawBytes()
    {
        using var server = new LoopbackServer();
        using var run = new HeadlessRunner();
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, Fetch(run, server.Root + "bytes").bytes);
    }

    [Fact]
    public void ErrorStatus_IsAnAnswer_NotANetworkError()
    {
        using var server = new LoopbackServer();
        using var run = new HeadlessRunner();
        var got = Fetch(run, server.Root + "missing");
        // A 404 is still an answer: it counts as an HTTP error, keeps its status and body, and is
        // not a network error.
        Assert.False(got.isNetworkError);
        Assert.True(got.isHttpError);
        Assert.False(got.success);
        Assert.Equal(404, got.responseCode);
        Assert.StartsWith("HTTP 404", got.error);
        Assert.Equal("nothing here", got.text);
    }

    [Fact]
    public void TimeOut_ReportsANetworkError_AndLogsNoQuery()
    {
        using var server = new LoopbackServer();
        using var run = new HeadlessRunner();
        // Capture is static state shared by the process, so it is cleared before use and switched
        // off in the finally block.
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            WebResponse? got = null;
            var sw = Stopwatch.StartNew();
            WebRequest.Get(server.Root + "slow?access_token=SECRET123", 0.2f, r => got = r);
            PumpUntil(run, () => got != null, "time-out reported");
            // The server waits 3 seconds, so finishing within 2.5 shows that the 0.2 second limit
            // ended the request.
            Assert.True(sw.Elapsed.TotalSeconds < 2.5, "the time-out did not cut the wait short");
            Assert.True(got!.isNetworkError);
            Assert.Equal(0, got.responseCode);
            Assert.Equal("request timed out", got.error);
            Assert.DoesNotContain(Log.Captured, l => l.Contains("SECRET123") || l.Contains("slow"));
        }
        finally { Log.Capture = false; }
    }

    [Fact]
    public void NoServer_ReportsANetworkError()
    {
        // The port was released again by FreePort and no server is started on it, so the
        // connection has nobody to answer it.
        int port = LoopbackServer.FreePort();
        using var run = new HeadlessRunner();
        var got = Fetch(run, $"http://127.0.0.1:{port}/x", 3f);
        Assert.True(got.isNetworkError);
        Assert.NotNull(got.error);
        Assert.Equal("", got.text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    [InlineData("")]
    public void NonHttpAddresses_AreRefused_OnALaterFrame(string url)
    {
        using var run = new HeadlessRunner();
        WebResponse? got = null;
        WebRequest.Get(url, 1f, r => got = r);
        // Even an immediate refusal must not call back inside Get. No network is involved, so
        // exactly one frame has to deliver it.
        Assert.Null(got);
        run.Frame();
        Assert.NotNull(got);
        Assert.True(got!.isNetworkError);
        Assert.Equal("only http and https addresses are fetched", got.error);
    }

    [Fact]
    public void Abort_DropsTheCallback_AndShutdownAbandonsRequestsInFlight()
    {
        using var server = new LoopbackServer();
        bool called = false;
        using (var run = new HeadlessRunner())
        {
            var op = WebRequest.Get(server.Root + "slow", 5f, _ => called = true);
            op.Abort();
            // An aborted operation still becomes done, which gives the test something to wait for
            // although its callback is dropped.
            PumpUntil(run, () => op.isDone, "aborted request settled");
            // Left in flight on purpose: the runner is disposed at the closing brace while the
            // server, declared outside, is still up.
            WebRequest.Get(server.Root + "slow", 5f, _ => called = true);
        }
        Thread.Sleep(50);
        Assert.False(called);
    }

    [Fact]
    public void Send_CarriesMethodHeadersAndBody_AndAnswersOnTheMainLoop()
    {
        using var server = new LoopbackServer();
        using var run = new HeadlessRunner();
        int mainThread = Environment.CurrentManagedThreadId, thread = -1;
        WebResponse? got = null;
        // The method is given in lower case and no content type is set; the echo must show "PUT"
        // and the JSON type that WithText supplies.
        var message = new WebRequestMessage("put", server.Root + "echo").WithText("{\"a\":1}").WithHeader("If-Match", "\"v1\"").WithHeader("Authorization", "Bearer T0K3N");
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            WebRequest.Send(message, r => { got = r; thread = Environment.CurrentManagedThreadId; });
            PumpUntil(run, () => got != null, "echo answered");
        }
        finally { Log.Capture = false; }
        Assert.Equal(mainThread, thread);
        Assert.Equal(201, got!.responseCode);
        Assert.Equal("PUT|\"v1\"|Bearer T0K3N|application/json; charset=utf-8|{\"a\":1}", got.text);
        Assert.Equal("\"v2\"", got.GetResponseHeader("etag"));
        Assert.DoesNotContain(Log.Captured, l => l.Contains("T0K3N"));
    }

    [Fact]
    public async Task SendAsync_NeedsNoEngine_CompletesOnAWorker_AndNeverFaults()
    {
        using var server = new LoopbackServer();
        // asked from a thread of its own, it completes on a worker of the pool
        Task<WebResponse>? ok = null;
        var asker = new Thread(() => ok = WebRequest.SendAsync(new WebRequestMessage("DELETE", server.Root + "echo")));
        asker.Start();
        // Join guarantees that the asking thread has assigned the task before it is read below.
        asker.Join();
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // task, so the result tells which kind of thread that was.
        bool onPool = await ok!.ContinueWith(_ => Thread.CurrentThread.IsThreadPoolThread, TaskContinuationOptions.ExecuteSynchronously).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(onPool);
        Assert.StartsWith("DELETE|", (await ok).text);

        // Failures must come back as responses: an exception from one of these awaits would fail
        // the test. Logging is off because the failures are expected.
        var refused = await WebRequest.SendAsync(new WebRequestMessage("GET", "file:///etc/passwd") { logFailures = false });
        Assert.True(refused.isNetworkError);
        var nobody = await WebRequest.SendAsync(new WebRequestMessage("GET", $"http://127.0.0.1:{LoopbackServer.FreePort()}/") { logFailures = false, timeoutSeconds = 3 });
        Assert.True(nobody.isNetworkError);
        using var cancel = new CancellationTokenSource();
        var slow = WebRequest.SendAsync(new WebRequestMessage("GET", server.Root + "slow"), cancel.Token);
        cancel.Cancel();
        // The 2 second wait is shorter than the server's 3, so only the cancellation can complete
        // the request in time.
        Assert.Equal("request aborted", (await slow.WaitAsync(TimeSpan.FromSeconds(2))).error);
    }
}
