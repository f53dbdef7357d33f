/*
 * Keeps the running tweens in one list and moves them forward in BeforeFrame. Tween creates a
 * record here and applies its start value; each frame Step then works out the progress, Apply
 * eases and delivers it, and Finish ends the tween. Stopping a tween only clears its Alive flag:
 * the record stays in the list until Compact, at the end of the frame pass, recycles it. Callbacks
 * may therefore start or cancel tweens while the list is being walked.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Tweening;

/// <summary>
/// Advances every tween once per frame, before the components' updates, on scaled or unscaled frame time.
/// Records are pooled, so a running tween allocates nothing per frame. Main loop only.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<TweenRecord> _active = new(32);
    private readonly Stack<TweenRecord> _free = new(32);
    /// <summary>
    /// Last id given out; ids start at 1, so 0 can mean no tween.
    /// </summary>
    private int _nextId;

    private TweenSystem(Engine engine) { _engine = engine; }

    /// <summary>The running engine's tween system (created on first use), or null without an engine.</summary>
    public static TweenSystem? Current => EngineSystemCache<TweenSystem>.Current(static e => new TweenSystem(e));

    public static TweenSystem For(Engine engine) => EngineSystemCache<TweenSystem>.For(engine, static e => new TweenSystem(e));

    public int Order => -100;

    /// <summary>Tweens running or waiting on their delay.</summary>
    public int ActiveCount { get { int n = 0; for (int i = 0; i < _active.Count; i++) if (_active[i].Alive) n++; return n; } }

    /// <summary>
    /// The caller still has to set the target or callback and apply the start value.
    /// </summary>
    internal TweenRecord Create(TweenKind kind, Vector4 from, Vector4 to, float duration)
    {
        var r = _free.Count > 0 ? _free.Pop() : new TweenRecord();
        r.Reset();
        r.Id = ++_nextId;
        r.Alive = true;
        r.Kind = kind;
        r.From = from;
        r.To = to;
        // NaN and negative durations become 0, which finishes the tween on its first step after
        // the delay.
        r.Duration = float.IsNaN(duration) ? 0f : MathF.Max(0f, duration);
        _active.Add(r);
        return r;
    }

    internal TweenRecord? Find(int id)
    {
        if (id <= 0) return null;
        // A cancelled record can still be listed until Compact, so a match counts only while it is
        // alive.
        for (int i = 0; i < _active.Count; i++) { var r = _active[i]; if (r.Id == id) return r.Alive ? r : null; }
        return null;
    }

    internal bool Cancel(int id, bool complete)
    {
        var r = Find(id);
        if (r == null) return false;
        Kill(r, complete);
        return true;
    }

    internal int CancelOwner(object owner, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (!r.Alive) continue;
            // Matches by identity: the SetOwner object, the animated transform, or the game object
            // holding that transform. HasOwner uses the same test, so change both together.
            if (ReferenceEquals(r.Owner, owner) || ReferenceEquals(r.Target, owner) || (owner is GameObject g && ReferenceEquals(r.Target?._gameObject, g)))
            {
                Kill(r, complete);
                n++;
            }
        }
        return n;
    }

    internal bool HasOwner(object owner)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Alive && (ReferenceEquals(r.Owner, owner) || ReferenceEquals(r.Target, owner) || (owner is GameObject g && ReferenceEquals(r.Target?._gameObject, g)))) return true;
        }
        return false;
    }

    internal void CancelAll()
    {
        // Only flags them; neither end values nor OnComplete are delivered.
        for (int i = 0; i < _active.Count; i++) _active[i].Alive = false;
    }

    private void Kill(TweenRecord r, bool complete)
    {
        if (!r.Alive) return;
        // Cleared before the callbacks run, so a callback that cancels this same tween finds
        // nothing and cannot complete it twice.
        r.Alive = false;
        // With a destroyed owner or target, even a completing cancel delivers nothing.
        if (!complete || r.OwnerGone) return;
        Apply(r, FinalProgress(r));
        Call(r.OnComplete);
    }

    void IEngineSystem.BeforeFrame()
    {
        int count = _active.Count; // tweens started by callbacks below begin next frame
        try
        {
            for (int i = 0; i < count; i++)
            {
                var r = _active[i];
                if (!r.Alive) continue;
                // Checked before stepping, so no callback runs for a destroyed owner; the tween
                // ends without OnComplete.
                if (r.OwnerGone) { r.Alive = false; continue; }
                Step(r, r.Unscaled ? _engine.UnscaledDeltaTime : _engine.DeltaTime);
            }
        }
        finally { Compact(); }
    }

    private void Step(TweenRecord r, float dt)
    {
        r.Elapsed += dt;
        double u = r.Elapsed - r.Delay;
        // Still waiting on the delay; time past it counts towards the first cycle.
        if (u < 0) return;
        // Comes before the division by Duration below, and ends even an endless tween when the
        // duration is 0.
        if (r.Duration <= 0f) { Finish(r); return; }
        // a frame that lands on the end within rounding completes now rather than a frame later
        if (r.Loops >= 0 && u + 1e-5 >= (double)r.Duration * Math.Max(1, r.Loops)) { Finish(r); return; }
        // With Duration 2, endless PingPong and u = 2.5, cycles is 1.25 and cycle is 1; the
        // fraction 0.25 is flipped to 0.75 because odd cycles run backwards.
        double cycles = u / r.Duration;
        long cycle = (long)Math.Floor(cycles);
        float p = (float)(cycles - cycle);
        if (r.LoopType == LoopType.PingPong && (cycle & 1) == 1) p = 1f - p;
        Apply(r, p);
    }

    private void Finish(TweenRecord r)
    {
        // Cleared first, so the callbacks below already see the tween as ended.
        r.Alive = false;
        Apply(r, FinalProgress(r));
        Call(r.OnComplete);
    }

    /// <summary>A ping-pong that ran an even number of cycles ends where it began.</summary>
    private static float FinalProgress(TweenRecord r) =>
        r.LoopType == LoopType.PingPong && r.Loops > 0 && (Math.Max(1, r.Loops) & 1) == 0 ? 0f : 1f;

    /// <summary>
    /// Eases the progress, interpolates all four components and delivers those the kind uses. If a
    /// callback or setter throws, the error is reported and the tween stops.
    /// </summary>
    internal void Apply(TweenRecord r, float progress)
    {
        float e = Easing.Evaluate(r.Ease, progress);
        // Not clamped, so back and elastic curves can go past From or To.
        var v = r.From + (r.To - r.From) * e;
        try
        {
            switch (r.Kind)
            {
                case TweenKind.Float: r.OnFloat?.Invoke(v.X); break;
                case TweenKind.Vector: r.OnVector?.Invoke(new Vector3(v.X, v.Y, v.Z)); break;
                case TweenKind.Color: r.OnColor?.Invoke(new Color(v.X, v.Y, v.Z, v.W)); break;
                case TweenKind.Scale: if (r.Target != null && r.Target.IsAlive) r.Target.localScale = new Vector3(v.X, v.Y, v.Z); break;
                case TweenKind.LocalPosition: if (r.Target != null && r.Target.IsAlive) r.Target.localPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TweenKind.Position: if (r.Target != null && r.Target.IsAlive) r.Target.position = new Vector3(v.X, v.Y, v.Z); break;
            }
            // Relies on the transform kinds being declared last in TweenKind. Vector is left out
            // because its case above has already called OnVector.
            if (r.Kind >= TweenKind.Scale) r.OnVector?.Invoke(new Vector3(v.X, v.Y, v.Z));
        }
        catch (Exception ex) { r.Alive = false; _engine.Report(null, ex); }
    }

    /// <summary>
    /// Reports an exception instead of letting it escape, so one failing completion does not stop
    /// the other tweens' frame.
    /// </summary>
    private void Call(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception ex) { _engine.Report(null, ex); }
    }

    /// <summary>
    /// Slides live records down in place, keeping their order, and returns the dead ones to the
    /// pool. It must not run while another loop is indexing _active.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Alive) { _active[w++] = r; continue; }
            r.Reset();
            _free.Push(r);
        }
        // The slots from w on hold leftover references to records already moved or pooled.
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>
    /// Drops running tweens without end values or OnComplete.
    /// </summary>
    void IEngineSystem.Shutdown()
    {
        _active.Clear();
        EngineSystemCache<TweenSystem>.Forget(this);
    }
}
