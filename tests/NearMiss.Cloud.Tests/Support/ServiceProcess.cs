/*
 * Runs the service as a separate process on a loopback port and holds it until a test kills or
 * disposes it. StartAsync collects both output streams and returns only once the service has
 * printed its address, which becomes Address. Dispose goes through Kill, which does nothing to a
 * process that has already exited, so a test may call both.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace NearMiss.Cloud.Tests.Support;

/// <summary>The service as a child process of its own (dotnet NearMiss.Cloud.dll), so a test can kill it outright.</summary>
public sealed partial class ServiceProcess : IDisposable
{
    private readonly Process _process;

    private ServiceProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ServiceProcess> StartAsync(IEnumerable<string> arguments)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "NearMiss.Cloud.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--urls");
        // Port 0 lets the system pick a free port; the real one is known only from the service's
        // output.
        info.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the service");
        // Runs the awaiting code off the thread that delivers output lines, so it cannot hold up
        // reading.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // The two streams' handlers can run at the same time, and StringBuilder is not
            // thread-safe.
            lock (output) output.AppendLine(e.Data);
            var match = Listening().Match(e.Data);
            if (match.Success) listening.TrySetResult(new Uri(match.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Whichever comes first: the address, an early exit or 60 seconds. The last two count as
        // failure and report the collected output.
        var done = await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != listening.Task)
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            string log;
            lock (output) log = output.ToString();
            throw new InvalidOperationException("the service did not start:\n" + log);
        }
        return new ServiceProcess(process, await listening.Task);
    }

    /// <summary>SIGKILL: no shutdown code runs, whatever the service was doing.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        // Kill returns before the process is gone, so wait up to 30 seconds for it to end.
        _process.WaitForExit(30_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://[0-9.:]+)")]
    private static partial Regex Listening();
}
