using System.Globalization;
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Run.Replays;

/// <summary>
/// Watches a replay on the desktop: runs its recorded frames in real time at ¼× to 4×, holds still, seeks (by
/// running the recorded frames again from the start, unseen and unheard, or on from where it stands), and lets the
/// watcher look through any of the three views. Space pauses, ←/→ seek 5 s, ↑/↓ change the speed, C the view, Home
/// goes back to the start, a click on the bar seeks there, Escape leaves. The run itself only ever sees its recorded
/// frames: live input is cut off from it while the viewer runs. Main loop only.
/// </summary>
public sealed class ReplayViewer : IFrameDriver
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    /// <summary>Recorded frames run at most per frame on the screen (4× at 60 Hz needs 4).</summary>
    public const int MaxFramesPerStep = 12;
    public const float SeekStepSeconds = 5f;

    private readonly GameHost _host;
    private readonly Replay _replay;
    private readonly ReplayViewRig _rig;
    private readonly InputSnapshot _keys = new();
    private readonly bool[] _held = new bool[(int)KeyCode.Max];
    private readonly Action _drawBar;
    private readonly double[] _frameEnds;
    private IInputBackend? _liveInput;
    private double _budget;
    private int _speedIndex = 2;
    private bool _started;
    private int? _startAt;
    private string _barText = "";
    private int _barShownKey = -1;

    /// <summary>Held still.</summary>
    public bool Paused { get; set; }
    public float Speed => Speeds[_speedIndex];
    /// <summary>The view the watcher chose (null: the run's own).</summary>
    public CameraMode? View { get => _rig.View; set => _rig.View = value; }
    /// <summary>Frames of the replay played so far.</summary>
    public int Frame => Channel?.Frame ?? 0;
    public Replay Replay => _replay;
    /// <summary>Seconds the last seek took (wall clock), or 0 before one.</summary>
    public double LastSeekSeconds { get; private set; }
    /// <summary>Raised when the watcher leaves (Escape); the viewer has already let go of the host.</summary>
    public event Action<ReplayViewer>? Left;
    /// <summary>Any key or click leaves at once instead of the keys above (the results panel's instant replay).</summary>
    public bool AnyKeyLeaves { get; set; }
    /// <summary>Leaving first runs the replay on to its last frame, unseen (a skipped instant replay ends where the run did).</summary>
    public bool EndOnLeave { get; set; }
    /// <summary>The viewer leaves by itself a moment after the last frame.</summary>
    public bool LeaveAtEnd { get; set; }
    private double _heldAtEnd;

    /// <summary>A line shown above the bar (a warning), or null.</summary>
    public string? Notice { get; set; }

    private CommandChannel? Channel => CommandChannel.Active is { IsPlayback: true } c && c.Replay == _replay ? c : null;

    public ReplayViewer(GameHost host, Replay replay)
    {
        _host = host;
        _replay = replay;
        _rig = ReplayViewRig.For(host.Engine);
        _drawBar = DrawBar;
        _frameEnds = new double[replay.frameCount + 1];
        for (int i = 0; i < replay.frameCount; i++)
            _frameEnds[i + 1] = _frameEnds[i] + Math.Min(replay.frames[i].frameTime, 0.25f) * replay.frames[i].timeScale;
        if (ReplayPlayback.OtherSimulation(replay)) Notice = "Recorded by another version of the game: it may not play as it did";
    }

    /// <summary>The viewer that runs the host's frames now, or null.</summary>
    public static ReplayViewer? Current { get; private set; }

    /// <summary>Takes over the host's frames and starts the replay (from <paramref name="startFrame"/>, reached unseen). Returns why not, or null.</summary>
    public string? Start(int startFrame = 0)
    {
        string? refused = ReplayPlayback.Start(_replay);
        if (refused != null) return refused;
        _startAt = startFrame > 0 ? Math.Min(startFrame, _replay.frameCount) : null;
        _liveInput = _host.Engine.Input.Backend;
        _host.FrameDriver = this;
        _host.AfterFrame += _drawBar;
        Current = this;
        return null;
    }

    /// <summary>Gives the host back its own frames and live input; the player's data comes back.</summary>
    public void Leave()
    {
        if (EndOnLeave && Channel is { PlaybackDone: false }) Seek(_replay.frameCount);
        if (_host.FrameDriver == this) _host.FrameDriver = null;
        if (Current == this) Current = null;
        _host.AfterFrame -= _drawBar;
        if (_liveInput != null) _host.Engine.Input.Backend = _liveInput;
        _rig.View = null;
        ReplayPlayback.Stop();
        Left?.Invoke(this);
    }

    /// <summary>Seconds of game time from the start to where the replay stands.</summary>
    public double Seconds => _frameEnds[Math.Min(Frame, _replay.frameCount)];
    public double TotalSeconds => _frameEnds[_replay.frameCount];

    /// <summary>The recorded frame at which <paramref name="seconds"/> of game time have passed.</summary>
    public int FrameAt(double seconds)
    {
        int lo = 0, hi = _replay.frameCount;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_frameEnds[mid] < seconds) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    public void SetSpeed(float speed)
    {
        int best = 0;
        for (int i = 1; i < Speeds.Length; i++) if (MathF.Abs(Speeds[i] - speed) < MathF.Abs(Speeds[best] - speed)) best = i;
        _speedIndex = best;
    }

    /// <summary>Next view: the run's own, then top, chase and bonnet.</summary>
    public void NextView() => View = View switch { null => CameraMode.Top, CameraMode.Top => CameraMode.TPS, CameraMode.TPS => CameraMode.FPS, _ => null };

    /// <summary>
    /// Brings the replay to <paramref name="frame"/>: on from where it stands, or again from the start when it lies
    /// behind; the frames in between run unseen and unheard. Returns the seconds it took.
    /// </summary>
    public double Seek(int frame)
    {
        frame = Math.Clamp(frame, 0, _replay.frameCount);
        var engine = _host.Engine;
        double t0 = engine.Clock.Now;
        engine.FastForward = true;
        try
        {
            var channel = Channel;
            if (channel == null || frame < channel.Frame)
            {
                // from the start: the scene is made again at the end of one frame of the old one
                if (ReplayPlayback.Start(_replay) != null) return 0;
                engine.RunFrame(1f / 60f);
                channel = Channel;
            }
            while (channel != null && channel.Frame < frame) engine.RunFrame(_replay.frames[channel.Frame].frameTime);
        }
        finally { engine.FastForward = false; }
        _budget = 0;
        LastSeekSeconds = engine.Clock.Now - t0;
        Log.Info("replay: seek to " + (Seconds).ToString("0.0", CultureInfo.InvariantCulture) + " s took "
            + (LastSeekSeconds * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms");
        return LastSeekSeconds;
    }

    void IFrameDriver.Step(GameHost host, double realSeconds)
    {
        var engine = host.Engine;
        var channel = Channel;
        if (channel == null)
        {
            // the start-up frames before the replay's scene (and the one in which it is built)
            if (_started) { Leave(); return; }
            engine.Frame();
            return;
        }
        if (!_started)
        {
            _started = true;
            engine.Input.Backend = null; // nothing live reaches the run
        }
        if (_startAt is int at) { _startAt = null; Seek(at); _rig.RenderOnly(engine); return; }

        if (HandleKeys(host)) return;
        channel = Channel;
        if (channel == null) return;
        if (channel.PlaybackDone && LeaveAtEnd)
        {
            _heldAtEnd += realSeconds;
            if (_heldAtEnd >= 0.75) { Leave(); return; }
        }
        if (Paused || channel.PlaybackDone) { _rig.RenderOnly(engine); return; }

        _budget += Math.Min(realSeconds, 0.25) * Speed;
        int k = 0, f = channel.Frame;
        while (f + k < _replay.frameCount && k < MaxFramesPerStep)
        {
            ref readonly var rf = ref _replay.frames[f + k];
            // a paused stretch of the run (the pause menu, an advert) goes by at twenty times its length
            double shown = rf.timeScale > 0f ? Math.Min(rf.frameTime, 0.25f) : rf.frameTime / 20f;
            if (shown > _budget) break;
            _budget -= shown;
            k++;
        }
        if (k == MaxFramesPerStep) _budget = Math.Min(_budget, 0.05);
        if (k == 0) { _rig.RenderOnly(engine); return; }
        for (int i = 0; i < k; i++)
        {
            engine.FastForward = i < k - 1;
            try { engine.RunFrame(_replay.frames[f + i].frameTime); }
            finally { engine.FastForward = false; }
        }
    }

    // true when the step's picture is done (a seek, or leaving)
    private bool HandleKeys(GameHost host)
    {
        _keys.Clear();
        try { _liveInput?.Poll(_keys); } catch (Exception e) { Log.Warning("replay viewer input: " + e.Message); }
        bool anyDown = false;
        for (int i = 0; i < _held.Length; i++) if (_keys.Keys[i] && !_held[i]) anyDown = true;
        bool first = !_keysSeen;
        _keysSeen = true;
        int? target = null;
        bool leave = false;
        // what is held when the viewer starts (the click that opened it) is not a press
        if (!first)
        {
            if (AnyKeyLeaves) leave = anyDown;
            else
            {
                leave = Down(KeyCode.Escape);
                if (Down(KeyCode.Space)) Paused = !Paused;
                if (Down(KeyCode.UpArrow) || Down(KeyCode.Equals) || Down(KeyCode.KeypadPlus)) _speedIndex = Math.Min(_speedIndex + 1, Speeds.Length - 1);
                if (Down(KeyCode.DownArrow) || Down(KeyCode.Minus) || Down(KeyCode.KeypadMinus)) _speedIndex = Math.Max(_speedIndex - 1, 0);
                if (Down(KeyCode.C)) NextView();
                if (Down(KeyCode.Home)) target = 0;
                if (Down(KeyCode.RightArrow)) target = FrameAt(Seconds + SeekStepSeconds);
                if (Down(KeyCode.LeftArrow)) target = FrameAt(Math.Max(0, Seconds - SeekStepSeconds));
                if (Down(KeyCode.Mouse0) && _keys.MouseAvailable && BarHit(_keys.MousePosition, out double fraction)) target = FrameAt(fraction * TotalSeconds);
            }
        }
        Array.Copy(_keys.Keys, _held, _held.Length);
        if (leave) { Leave(); return true; }
        if (target is int t)
        {
            Seek(t);
            _rig.RenderOnly(host.Engine);
            return true;
        }
        return false;
    }

    private bool Down(KeyCode k) => _keys.Keys[(int)k] && !_held[(int)k];
    private bool _keysSeen;

    // ---------------- the bar ----------------

    private const float BarHeight = 58f, Margin = 16f;

    // the bar keeps clear of the run's speed panel in the bottom-right corner (360 + 30 of 1080 lines, scaled)
    private float BarWidth => MathF.Max(320f, _host.Overlay.Width - 420f * _host.Overlay.Height / 1080f);

    private (float x, float y, float w, float h) TrackRect()
    {
        var o = _host.Overlay;
        return (Margin, o.Height - BarHeight + 38f, BarWidth - 2 * Margin, 8f);
    }

    private bool BarHit(Vector2 p, out double fraction)
    {
        var (x, y, w, h) = TrackRect();
        fraction = Math.Clamp((p.X - x) / w, 0, 1);
        return p.Y >= y - 14f && p.Y <= y + h + 14f && p.X >= x - 4f && p.X <= x + w + 4f;
    }

    private void DrawBar()
    {
        var o = _host.Overlay;
        float top = o.Height - BarHeight;
        float width = BarWidth;
        o.DrawRoundedRect(-12f, top, width + 12f, BarHeight + 12f, 12f, new Color(0.02f, 0.03f, 0.06f, 0.78f));
        // the text is made again only when what it says changes (a tenth of a second, the speed, the view)
        int key = (int)Math.Round(Seconds * 10) * 64 + _speedIndex * 8 + (View is { } v ? (int)v + 1 : 0);
        if (key != _barShownKey)
        {
            _barShownKey = key;
            string view = View switch { CameraMode.Top => "top", CameraMode.TPS => "chase", CameraMode.FPS => "bonnet", _ => "as driven" };
            _barText = string.Create(CultureInfo.InvariantCulture, $"REPLAY  {Clock(Seconds)} / {Clock(TotalSeconds)}  {SpeedText(Speed)}  {view}");
        }
        string state = Paused ? "PAUSED   " : Channel?.PlaybackDone == true ? "END   " : "";
        o.DrawText(state + _barText, Margin, top + 8f, 20f, Color.white);
        string help = AnyKeyLeaves ? "any key: skip" : "Space pause  \u2190\u2192 5 s  \u2191\u2193 speed  C view  Home start  Esc leave";
        var size = o.MeasureText(help, 15f);
        o.DrawText(help, width - Margin - size.X, top + 12f, 15f, new Color(0.78f, 0.8f, 0.85f, 1f));
        var (x, y, w, h) = TrackRect();
        o.DrawRect(x, y, w, h, new Color(1f, 1f, 1f, 0.25f));
        float done = TotalSeconds > 0 ? (float)(Seconds / TotalSeconds) : 0f;
        o.DrawRect(x, y, w * done, h, new Color(1f, 0.78f, 0.2f, 1f));
        o.DrawRect(x + w * done - 3f, y - 4f, 6f, h + 8f, Color.white);
        if (Notice != null) o.DrawText(Notice, Margin, top - 26f, 18f, new Color(1f, 0.8f, 0.3f, 1f));
    }

    private static string Clock(double seconds)
    {
        int tenths = (int)Math.Round(seconds * 10);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600:00}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    private static string SpeedText(float s) => s switch { 0.25f => "\u00bc\u00d7", 0.5f => "\u00bd\u00d7", _ => s.ToString("0", CultureInfo.InvariantCulture) + "\u00d7" };
}
