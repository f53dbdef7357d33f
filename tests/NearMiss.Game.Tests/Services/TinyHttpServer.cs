/*
 * Gives tests a web address whose reply they control completely. The constructor builds the reply
 * once, opens the port and starts a background loop, which takes one connection at a time, reads
 * the request head, counts it and sends the stored bytes. Tests read Url and Requests from their
 * own thread, use WaitForAnswer to keep the game stepping while the reply travels, and end the
 * loop with Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace NearMiss.Game.Tests.Services;

/// <summary>
/// A loopback HTTP server answering every request with one fixed answer, written byte for byte (so headers such as
/// "Date" are exactly what the test says). Counts the requests it served.
/// </summary>
internal sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide. The
    /// real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[] _answer;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public TinyHttpServer(int status, string body, params (string name, string value)[] headers)
    {
        var sb = new StringBuilder();
        byte[] bodyBytes = Encoding.UTF8.GetBytes(body);
        sb.Append("HTTP/1.1 ").Append(status).Append(status == 200 ? " OK" : " Status").Append("\r\n");
        foreach (var (n, v) in headers) sb.Append(n).Append(": ").Append(v).Append("\r\n");
        // The length counts UTF-8 bytes, not characters: a body of "é" is one character but 2
        // bytes, and a smaller number would cut the reply short.
        sb.Append("Content-Length: ").Append(bodyBytes.Length).Append("\r\nConnection: close\r\n\r\n");
        _answer = [.. Encoding.ASCII.GetBytes(sb.ToString()), .. bodyBytes];
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/json";
    public int Requests => Volatile.Read(ref _requests);

    private async Task Serve()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var stream = client.GetStream();
                var buf = new byte[4096];
                var seen = new StringBuilder();
                // Reading stops at the blank line that ends the headers, which may arrive over
                // several reads. Zero bytes means the client closed its side, and without the
                // break the loop would spin.
                while (!seen.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buf, _stop.Token);
                    if (n == 0) break;
                    seen.Append(Encoding.ASCII.GetString(buf, 0, n));
                }
                // Counted before the reply is sent, so a client that has its answer also finds its
                // request in the count.
                Interlocked.Increment(ref _requests);
                await stream.WriteAsync(_answer, _stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    /// <summary>Steps frames until the condition holds, giving the request real time to travel (fails after 5 s).</summary>
    public static void WaitForAnswer(NearMiss.Platform.Host.Headless.HeadlessRunner run, Func<bool> condition, string step)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"step '{step}' did not complete within 5 s");
            Thread.Sleep(2);
            run.Frame();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
