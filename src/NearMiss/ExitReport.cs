/*
 * Builds the exit report as a JSON string, then puts it on stdout or in a file. ToJson writes the
 * frame statistics, start-up timings and error count itself and hands run, ads and the extras to
 * Member, which serialises them with the metadata of ReportJson. Member catches a failure, logs it
 * and writes null in that place. Write takes the finished string as a separate step and answers
 * false when the file cannot be written.
 */
using System.Text;
using System.Text.Json;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Prefs;

namespace NearMiss;

/// <summary>The one JSON object <c>--report</c> writes at exit.</summary>
internal static class ExitReport
{
    /// <param name="extras">Further members after <c>ads</c>, written in order (each value serialised as it is).</param>
    public static string ToJson(FrameStats stats, string scene, object? run, object? ads, int errorLines, IReadOnlyList<KeyValuePair<string, object?>>? extras = null)
    {
        // The writer buffers its output, so its using block has to end, which flushes it, before
        // the stream is read below.
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", stats.Frames);
            w.WriteNumber("gameSeconds", Round(stats.GameSeconds, 4));
            w.WriteNumber("wallSeconds", Round(stats.WallSeconds, 4));
            w.WriteNumber("cpuSeconds", Round(stats.CpuSeconds, 4));
            w.WriteNumber("frameMsMean", Round(stats.MeanMs, 4));
            w.WriteNumber("frameMsMedian", Round(stats.MedianMs, 4));
            w.WriteNumber("frameMsP99", Round(stats.P99Ms, 4));
            w.WriteNumber("frameMsMedianAfterWarmup", Round(stats.MedianAfterWarmupMs, 4));
            w.WriteNumber("frameMsP99AfterWarmup", Round(stats.P99AfterWarmupMs, 4));
            w.WriteNumber("allocatedBytesPerFrame", Round(stats.AllocatedBytesPerFrame, 2));
            w.WriteNumber("gen0Collections", stats.Gen0Collections);
            w.WriteNumber("gen0AfterWarmup", stats.Gen0AfterWarmup);
            w.WriteString("scene", scene);
            w.WriteStartObject("startup");
            w.WriteNumber("firstFrameMs", Round(stats.FirstFrameMs, 1));
            w.WriteNumber("framesOver50Ms", stats.FramesOver50Ms);
            w.WriteNumber("maxFrameMs", Round(stats.MaxFrameMsAfterFirst, 1));
            w.WriteStartArray("scenes");
            foreach (var t in stats.SceneTimings)
            {
                w.WriteStartObject();
                w.WriteString("name", t.Scene);
                w.WriteNumber("requestedMs", Round(t.RequestedMs, 1));
                w.WriteNumber("readyMs", Round(t.ReadyMs, 1));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("marks");
            foreach (var m in StartupTimeline.Snapshot())
            {
                w.WriteStartObject();
                w.WriteString("name", m.Name);
                w.WriteNumber("ms", Round(m.Ms, 1));
                w.WriteNumber("jitMethods", m.JitMethods);
                w.WriteNumber("jitMs", Round(m.JitMs, 1));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            // The caller took this count beforehand, so an error that Member logs below is not in
            // it.
            w.WriteNumber("errors", errorLines);
            Member(w, "run", run);
            Member(w, "ads", ads);
            // The writer does not check for repeated property names, so an extra must not reuse
            // one written above.
            if (extras != null) foreach (var (name, value) in extras) Member(w, name, value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Member(Utf8JsonWriter w, string name, object? value)
    {
        w.WritePropertyName(name);
        if (value == null) { w.WriteNullValue(); return; }
        // The lookup goes by runtime type, so a new kind of member needs its own JsonSerializable
        // attribute on ReportJson. Without one the throw comes before any value is written, and
        // null can still follow the property name.
        try { JsonSerializer.Serialize(w, value, ReportJson.Default.GetTypeInfo(value.GetType()) ?? throw new NotSupportedException(value.GetType().Name + " has no report metadata")); }
        catch (Exception e) { Log.Exception(e, "serialising the report's " + name); w.WriteNullValue(); }
    }

    /// <summary>
    /// JSON has no NaN or infinity and WriteNumber throws on them, so they become 0. Midpoints go
    /// to the even digit: 0.25 with one digit gives 0.2.
    /// </summary>
    private static double Round(double v, int digits) => double.IsFinite(v) ? Math.Round(v, digits) : 0;

    /// <summary>Writes the report to a file (atomically) or, for "-", to stdout.</summary>
    public static bool Write(string path, string json, TextWriter stdout)
    {
        if (path == "-") { stdout.WriteLine(json); stdout.Flush(); return true; }
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(full, json + "\n");
            return true;
        }
        catch (Exception e)
        {
            // Program turns false into exit code 1, unless the run already has another failure
            // code.
            Log.Error($"report could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
