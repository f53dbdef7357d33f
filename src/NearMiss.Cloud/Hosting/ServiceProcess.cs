using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace NearMiss.Cloud.Hosting;

/// <summary>
/// This service run as a child process (dotnet NearMiss.Cloud.dll) on a free loopback port, for the crash tests and
/// the load benchmark: a process of its own can be killed outright, and its load is apart from the caller's.
/// </summary>
public sealed partial class ServiceProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output;

    private ServiceProcess(Process process, Uri address, StringBuilder output)
    {
        _process = process;
        _output = output;
        Address = address;
    }

    /// <summary>Where the service listens.</summary>
    public Uri Address { get; }

    /// <summary>CPU time the service has used so far.</summary>
    public TimeSpan ProcessorTime => _process.HasExited ? TimeSpan.Zero : _process.TotalProcessorTime;

    /// <summary>Everything it printed so far.</summary>
    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    /// <summary>Starts the service with these arguments (besides --urls) and waits, at most a minute, until it listens.</summary>
    public static async Task<ServiceProcess> StartAsync(IEnumerable<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(ServiceProcess).Assembly.Location);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the service");
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (Listening().Match(e.Data) is { Success: true } match) listening.TrySetResult(new Uri(match.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var done = await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(1))).ConfigureAwait(false);
        if (done != listening.Task)
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            string log;
            lock (output) log = output.ToString();
            process.Dispose();
            throw new InvalidOperationException("the service did not start:\n" + log);
        }
        return new ServiceProcess(process, await listening.Task.ConfigureAwait(false), output);
    }

    /// <summary>SIGKILL: no shutdown code runs, whatever the service was doing.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(30_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://[0-9.:\[\]]+)")]
    private static partial Regex Listening();
}
