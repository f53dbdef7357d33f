/*
 * Steps iterator-based routines through their waits, held in one ordered list. Starting a routine
 * runs its body at once up to the first yield, and Advance turns the yielded value into a wait
 * kind that ResumeFrame or ResumeKind later checks. Ending or stopping a routine only sets its
 * Done flag; Sweep, at the end of ResumeFrame, takes it off the list and clears its body. Indices
 * therefore stay valid while bodies start and stop other routines in the middle of a pass.
 */
using System.Collections;
using NearMiss.Platform.Scenes;

namespace NearMiss.Platform.Core;

/// <summary>Runs routines; resumes each kind of wait at its point of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _active = new();
    private readonly List<Routine> _scratch = new();
    // handles for restartable routines, made up front: the first start during play takes one instead of allocating
    private readonly Stack<Routine> _spare = NewSpares(32);

    private static Stack<Routine> NewSpares(int n)
    {
        var s = new Stack<Routine>(n);
        for (int i = 0; i < n; i++) s.Push(new Routine());
        return s;
    }

    public RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _active.Count;

    public Routine Start(Component owner, IEnumerator body) => Start(owner, body, null, false);

    /// <summary>Starts a routine on <paramref name="reuse"/> when that one has finished, else on a spare handle.</summary>
    public Routine Restart(Component owner, IEnumerator body, Routine? reuse) => Start(owner, body, reuse, true);

    private Routine Start(Component owner, IEnumerator body, Routine? reuse, bool restartable)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine r;
        // a finished routine already swept out of the list is nobody else's: its handle can run the next one
        if (reuse != null && reuse.Done && reuse.Body == null && ReferenceEquals(reuse.Owner, owner))
        {
            r = reuse;
            r.Body = body; r.Done = false; r.Kind = default; r.Remaining = 0f; r.WaitingFor = null; r.Condition = null; r.ConditionWhile = false;
        }
        else
        {
            r = restartable && _spare.Count > 0 ? _spare.Pop() : new Routine();
            r.Body = body; r.Owner = owner;
        }
        // A Transform owner is exempt from the active check, here and in Advance, so its routines
        // run on inactive objects too.
        if (!owner.isActiveAndEnabled && owner is not Transform)
        {
            // like starting a routine on an inactive object: nothing runs
            Log.Warning($"routine not started: {owner} is inactive");
            r.Done = true;
            return r;
        }
        // Listed before its first step, so a sequence started from inside the body lands behind
        // this one.
        _active.Add(r);
        // The handle may come back already Done, when the body ends before its first yield.
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.Done) return;
        r.Done = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].Owner == owner) _active[i].Done = true;
    }

    public void StopAllOf(GameObject go)
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].Owner?._gameObject == go) _active[i].Done = true;
    }

    /// <summary>Resumes routines waiting on frames, scaled/real seconds, routines and conditions (after Update).</summary>
    public void ResumeFrame(float dt, float unscaledDt)
    {
        // The count is taken once: routines started during the pass are first looked at in the
        // next one.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (r.Done) continue;
            switch (r.Kind)
            {
                case WaitKind.NextFrame: Advance(r); break;
                case WaitKind.ScaledSeconds:
                    // A wait of 0.05 s at 0.02 s a frame leaves 0.03, 0.01, then -0.01, so the
                    // third pass resumes it. The overshoot is dropped, since the next timed yield
                    // sets Remaining anew.
                    r.Remaining -= dt;
                    if (r.Remaining <= 0f) Advance(r);
                    break;
                case WaitKind.RealSeconds:
                    r.Remaining -= unscaledDt;
                    if (r.Remaining <= 0f) Advance(r);
                    break;
                case WaitKind.Routine:
                    if (r.WaitingFor == null || r.WaitingFor.Done) Advance(r);
                    break;
                case WaitKind.Until:
                    bool c = false;
                    // A condition that throws ends its own routine, and the pass goes on with the
                    // others.
                    try { c = r.Condition!(); } catch (Exception e) { _engine.Report(r.Owner, e); r.Done = true; continue; }
                    // ConditionWhile is the answer that keeps waiting: false for WaitUntil, true
                    // for WaitWhile.
                    if (c != r.ConditionWhile) Advance(r);
                    break;
            }
        }
        Sweep();
    }

    /// <summary>
    /// FixedStep and EndOfFrame have no case in ResumeFrame, so they progress only through this
    /// call.
    /// </summary>
    public void ResumeKind(WaitKind kind)
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (!r.Done && r.Kind == kind) Advance(r);
        }
    }

    private void Advance(Routine r)
    {
        var owner = r.Owner!;
        // An owner that is gone or inactive when the wait is due ends the routine for good; it is
        // not paused.
        if (!owner.IsAlive || (!owner.isActiveAndEnabled && owner is not Transform)) { r.Done = true; return; }
        bool more;
        try { more = r.Body!.MoveNext(); }
        catch (Exception e) { r.Done = true; _engine.Report(owner, e); return; }
        if (!more) { r.Done = true; return; }
        object? y = r.Body!.Current;
        r.WaitingFor = null; r.Condition = null;
        switch (y)
        {
            case null: r.Kind = WaitKind.NextFrame; break;
            case WaitForSeconds w: r.Kind = WaitKind.ScaledSeconds; r.Remaining = w.Seconds; break;
            case WaitForSecondsRealtime w: r.Kind = WaitKind.RealSeconds; r.Remaining = w.Seconds; break;
            case WaitForFixedUpdate: r.Kind = WaitKind.FixedStep; break;
            case WaitForEndOfFrame: r.Kind = WaitKind.EndOfFrame; break;
            case Routine other: r.Kind = WaitKind.Routine; r.WaitingFor = other; break;
            // Start runs the nested sequence to its first yield right here. It sits behind its
            // parent in the list, so when it finishes during ResumeFrame the parent has already
            // been checked and goes on one frame later.
            case IEnumerator nested: r.Kind = WaitKind.Routine; r.WaitingFor = Start(owner, nested); break;
            case WaitUntil u: r.Kind = WaitKind.Until; r.Condition = u.Condition; r.ConditionWhile = false; break;
            case WaitWhile u: r.Kind = WaitKind.Until; r.Condition = u.Condition; r.ConditionWhile = true; break;
            case SceneLoadOperation op: r.Kind = WaitKind.Until; r.Condition = IsDone(op); r.ConditionWhile = false; break;
            default: r.Kind = WaitKind.NextFrame; break;
        }
    }

    // a lambda inside the switch would have its captured variable allocated on every resume, whatever was yielded
    private static Func<bool> IsDone(SceneLoadOperation op) => () => op.isDone;

    public void Sweep()
    {
        // Compacts in place and keeps the order: with A, a finished B and C, C moves to slot 1 and
        // one entry is cut from the end. Must not run while a pass is walking the list.
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            // The cleared body is the sign Start looks for before it reuses a handle.
            if (r.Done) { r.Body = null; continue; }
            _active[w++] = r;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }
}
