using NearMiss.Game.Run.Replays;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Cloud.Tests.Support;

/// <summary>
/// Real runs recorded once per test process by the program itself (headless, the autopilot driving, <c>--record</c>):
/// campaign level 1 (about 94 s of game time) and a time attack (about 112 s), as replay files' bytes.
/// </summary>
public static class RecordedRuns
{
    private static readonly Lazy<Task<byte[]>> s_level1 = new(() => Task.Run(() => Record("level1", "--scene", "3.Day", "--play-mode", "CAMPAIGN", "--level", "1", "--seconds", "100")));
    private static readonly Lazy<Task<byte[]>> s_timeAttack = new(() => Task.Run(() => Record("timeattack", "--scene", "5.Rain", "--play-mode", "ENDLESS", "--mode", "TimeAttack", "--seconds", "115")));

    public static Task<byte[]> Level1 => s_level1.Value;
    public static Task<byte[]> TimeAttack => s_timeAttack.Value;

    public static Replay Read(byte[] bytes) => Replay.FromBytes(bytes, out var why) ?? throw new InvalidOperationException(why);

    // the program keeps some of its state in statics: one recording at a time
    private static readonly object s_gate = new();

    private static byte[] Record(string name, params string[] run)
    {
        lock (s_gate) return RecordAlone(name, run);
    }

    private static byte[] RecordAlone(string name, string[] run)
    {
        var dir = HeadlessRunner.TempDataDirectory();
        var file = Path.Combine(dir, name + Replay.Extension);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Log.ToConsole = false;
        var code = NearMiss.Program.Run([.. run, "--headless", "--autopilot", "--record", file, "--data-dir", Path.Combine(dir, "data")], stdout, stderr);
        if (code != 0 || !File.Exists(file)) throw new InvalidOperationException("recording " + name + " failed (" + code + "): " + stderr);
        return File.ReadAllBytes(file);
    }
}
