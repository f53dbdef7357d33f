/*
 * Runs an engine frame with its stages timed by the profiler. ProfiledFrame sets the order of
 * stages and hands the systems' hooks to ProfiledSystems, which times each system separately.
 * RunPhaseProfiled does the same for a list of components, charging the time to the component's
 * type. Section ids are registered on first use and then reused from fields.
 */
namespace NearMiss.Platform.Core;

public sealed partial class Engine
{
    /// <summary>
    /// The order is the hook numbering: ProfiledSystems switches on these indexes and SystemSection
    /// uses them as columns.
    /// </summary>
    private static readonly string[] s_systemHooks = ["BeforeFrame", "FixedStep", "AfterFixedSteps", "AfterLateUpdate", "Render", "EndOfFrame"];
    private int[] _systemSections = [];
    private int _inputSection = -1, _scenesSection, _startsSection, _routinesSection, _endSection, _frameScriptSection;

    /// <summary>The profiler section of a system's hook ("Render AudioMixer"), registered on first use.</summary>
    private int SystemSection(int system, int hook)
    {
        // One flat table, a row of six hooks per system, rebuilt when the number of systems
        // changes. With 3 systems it has 18 entries, and system 2, hook 4 (Render) is entry 16.
        int n = _systems.Count * s_systemHooks.Length;
        if (_systemSections.Length != n)
        {
            _systemSections = new int[n];
            for (int i = 0; i < _systems.Count; i++)
                for (int h = 0; h < s_systemHooks.Length; h++)
                    _systemSections[i * s_systemHooks.Length + h] = Profiler.Section(s_systemHooks[h] + " " + _systems[i].GetType().Name);
        }
        return _systemSections[system * s_systemHooks.Length + hook];
    }

    private void ProfiledSystems(int hook)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            var sample = Profiler.Begin();
            try
            {
                switch (hook)
                {
                    case 0: s.BeforeFrame(); break;
                    case 2: s.AfterFixedSteps(); break;
                    case 3: s.AfterLateUpdate(); break;
                    case 4: s.Render(); break;
                    default: s.EndOfFrame(); break;
                }
            }
            catch (Exception e) { Report(null, e); }
            // Sits after the catch, so a hook whose exception was reported still has its sample
            // closed before the next system runs.
            Profiler.End(SystemSection(i, hook), sample);
        }
    }

    /// <summary>The frame of <see cref="RunFrame"/> with every stage measured (the same calls in the same order).</summary>
    private void ProfiledFrame()
    {
        // Only this id is tested, as -1 means unregistered and all six are set together.
        if (_inputSection < 0)
        {
            _inputSection = Profiler.Section("Input");
            _scenesSection = Profiler.Section("Scene loads");
            _startsSection = Profiler.Section("Start");
            _routinesSection = Profiler.Section("Routines and invokes");
            _endSection = Profiler.Section("End of frame (destroys, scene changes)");
            _frameScriptSection = Profiler.Section("Frame script (command channel, recording)");
        }
        var sample = Profiler.Begin();
        Input.BeginFrame(UnscaledDeltaTime);
        Profiler.End(_inputSection, sample);
        ProfiledSystems(0);
        sample = Profiler.Begin();
        Scenes.TickAsync();
        Profiler.End(_scenesSection, sample);
        sample = Profiler.Begin();
        RunPendingStarts();
        Profiler.End(_startsSection, sample);

        RunFixedSteps();
        ProfiledSystems(2);

        sample = Profiler.Begin();
        // Pending starts run again before Update, and once more before LateUpdate, so components
        // added by the preceding stage can start before the next phase. All three passes add to
        // the same section.
        RunPendingStarts();
        Profiler.End(_startsSection, sample);
        RunPhase(_update, 0);
        sample = Profiler.Begin();
        Invokes.Tick(DeltaTime);
        Routines.ResumeFrame(DeltaTime, UnscaledDeltaTime);
        Profiler.End(_routinesSection, sample);
        sample = Profiler.Begin();
        RunPendingStarts();
        Profiler.End(_startsSection, sample);
        RunPhase(_late, 2);
        ProfiledSystems(3);
        // Fast-forwarding skips only the Render hook here; end-of-frame routines and hooks still
        // run.
        if (!FastForward) ProfiledSystems(4);
        sample = Profiler.Begin();
        Routines.ResumeKind(WaitKind.EndOfFrame);
        Profiler.End(_routinesSection, sample);
        ProfiledSystems(5);
        sample = Profiler.Begin();
        var script = FrameScript;
        if (script != null) Call(script, static s => s.FrameEnded());
        Profiler.End(_frameScriptSection, sample);
        sample = Profiler.Begin();
        EndOfFrame();
        Input.EndFrame();
        Profiler.End(_endSection, sample);
    }

    /// <summary>
    /// The value of which picks both the hook and the section: 0 is Update, 1 FixedUpdate and 2
    /// LateUpdate, matching the first three entries of the type's ProfileSections.
    /// </summary>
    private void RunPhaseProfiled(List<Component?> list, int which)
    {
        // Count is read afresh on each pass because component code may change the list while it
        // runs; empty slots are skipped below.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c._started || c._gameObject!._markedForDestroy) continue;
            var ti = c._typeInfo!;
            var sections = ti.EnsureProfileSections();
            var sample = Profiler.Begin();
            CallPhase(c, which);
            Profiler.End(sections[which], sample);
        }
    }
}
