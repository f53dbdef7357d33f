namespace NearMiss.Platform.Host;

/// <summary>How a host runs: window, frame limits, the headless frame time.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
    public bool Msaa { get; set; }
    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int Frames { get; set; }
    /// <summary>Stop after this many seconds of unscaled frame time (0: no limit).</summary>
    public double Seconds { get; set; }
    /// <summary>The headless frame duration in seconds.</summary>
    public float HeadlessFrameTime { get; set; } = 1f / 60f;
    /// <summary>Frame cap on the desktop (0: none).</summary>
    public int TargetFps { get; set; }
    public bool ShowFps { get; set; }
    /// <summary>Let the native libraries write their own information lines.</summary>
    public bool Verbose { get; set; }
    public string Title { get; set; } = "NearMiss";
    /// <summary>Frames to skip before measuring steady-state allocation.</summary>
    public int WarmupFrames { get; set; } = 120;
}
