namespace NearMiss.Platform.Host;

/// <summary>Frame timings and allocation of a host run, for <c>--report</c> and benchmarks.</summary>
public sealed class FrameStats
{
    private readonly List<float> _frameMs = new(1 << 14);
    private long _allocStart;
    private int _gen0Start, _measuredFrames, _warmupIndex;
    private bool _measuring;

    public int Frames { get; private set; }
    public double GameSeconds { get; internal set; }
    public double WallSeconds { get; internal set; }
    /// <summary>Processor time the frame loop's thread used over the run (NaN where the system does not tell).</summary>
    public double CpuSeconds { get; internal set; } = double.NaN;
    public int Gen0Collections { get; private set; }
    /// <summary>Gen-0 collections after warm-up.</summary>
    public int Gen0AfterWarmup { get; private set; }
    public double AllocatedBytesPerFrame { get; private set; }

    /// <summary>Milliseconds from the process start to the end of the first presented frame (0 before it).</summary>
    public double FirstFrameMs { get; internal set; }
    /// <summary>Frames longer than 50 ms after the first one, and the longest of them.</summary>
    public int FramesOver50Ms { get; private set; }
    public double MaxFrameMsAfterFirst { get; private set; }
    /// <summary>Each scene switch: asked for and first drawn, in ms from the process start.</summary>
    public List<SceneTiming> SceneTimings { get; } = new(8);

    /// <summary>One scene switch of <see cref="SceneTimings"/>.</summary>
    public readonly record struct SceneTiming(string Scene, double RequestedMs, double ReadyMs);

    internal void BeginFrame(int warmup)
    {
        if (!_measuring && Frames >= warmup)
        {
            _measuring = true;
            _warmupIndex = _frameMs.Count;
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _gen0Start = GC.CollectionCount(0);
        }
    }

    internal void EndFrame(float ms)
    {
        if (Frames > 0)
        {
            if (ms > 50f) FramesOver50Ms++;
            if (ms > MaxFrameMsAfterFirst) MaxFrameMsAfterFirst = ms;
        }
        Frames++;
        if (_frameMs.Count < _frameMs.Capacity) _frameMs.Add(ms);
        if (_measuring) _measuredFrames++;
    }

    internal void Finish()
    {
        Gen0Collections = GC.CollectionCount(0);
        if (_measuring && _measuredFrames > 0)
        {
            AllocatedBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _allocStart) / (double)_measuredFrames;
            Gen0AfterWarmup = GC.CollectionCount(0) - _gen0Start;
        }
    }

    public double MeanMs { get { if (_frameMs.Count == 0) return 0; double s = 0; foreach (var f in _frameMs) s += f; return s / _frameMs.Count; } }
    public double MedianMs => Percentile(0.5);
    public double P99Ms => Percentile(0.99);
    /// <summary>The median of the frames after warm-up (0 when the run ended before it).</summary>
    public double MedianAfterWarmupMs => _measuring ? Percentile(0.5, _warmupIndex) : 0;
    /// <summary>The 99th percentile of the frames after warm-up, without the scene builds of the start (0 when the run
    /// ended before it).</summary>
    public double P99AfterWarmupMs => _measuring ? Percentile(0.99, _warmupIndex) : 0;

    /// <param name="from">The first frame counted (earlier ones are left out).</param>
    public double Percentile(double p, int from = 0)
    {
        from = Math.Clamp(from, 0, _frameMs.Count);
        if (_frameMs.Count - from == 0) return 0;
        var a = _frameMs.GetRange(from, _frameMs.Count - from).ToArray();
        Array.Sort(a);
        int i = (int)Math.Clamp(Math.Ceiling(p * a.Length) - 1, 0, a.Length - 1);
        return a[i];
    }
}
