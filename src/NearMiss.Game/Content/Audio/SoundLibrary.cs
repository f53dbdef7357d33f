using System.Collections.Concurrent;
using NearMiss.Game.Content.Art;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Content.Audio;

/// <summary>
/// Every clip of the game by name, built on first use and kept for the process. Settings that name clips take them
/// from here; the catalogue also tells the checks which clips loop and what length and loudness they should have.
/// </summary>
public static class SoundLibrary
{
    /// <summary>One clip of the catalogue: whether it loops, its expected length range (s) and its recipe.</summary>
    public sealed record Entry(string name, bool loops, float minLength, float maxLength, Func<AudioClip> build);

    // each clip is made once, by whichever thread asks first: others asking for that clip wait, the rest go on (the
    // worker that makes the effects at start-up never holds up the main loop's other clips)
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip?>> s_cache = new(StringComparer.Ordinal);
    private static readonly Lazy<Dictionary<string, Entry>> s_byName = new(() => Catalogue!.ToDictionary(e => e.name)); // read after the type is set up
    private static readonly Func<string, Lazy<AudioClip?>> s_newClip = name => new Lazy<AudioClip?>(() => Make(name), LazyThreadSafetyMode.ExecutionAndPublication);

    public static readonly IReadOnlyList<Entry> Catalogue = BuildCatalogue();

    private static List<Entry> BuildCatalogue()
    {
        var list = new List<Entry>();
        foreach (var v in EngineVoice.PlayerVoices)
        {
            list.Add(new($"Engine {v.name} On", true, 0.5f, 2f, () => SoundEffects.EngineLoop(v, SoundEffects.EngineLayer.On)));
            list.Add(new($"Engine {v.name} Off", true, 0.5f, 2f, () => SoundEffects.EngineLoop(v, SoundEffects.EngineLayer.Off)));
            list.Add(new($"Engine {v.name} Idle", true, 0.5f, 2f, () => SoundEffects.EngineLoop(v, SoundEffects.EngineLayer.Idle)));
            list.Add(new($"Engine {v.name} Start", false, 0.8f, 2.5f, () => SoundEffects.EngineStart(v)));
        }
        list.Add(new("Engine TrafficPetrol On", true, 0.5f, 2f, () => SoundEffects.EngineLoop(EngineVoice.TrafficPetrol, SoundEffects.EngineLayer.On)));
        list.Add(new("Engine Diesel On", true, 0.5f, 2f, () => SoundEffects.EngineLoop(EngineVoice.Diesel, SoundEffects.EngineLayer.On)));
        for (int i = 0; i < 2; i++) { int k = i; list.Add(new($"Gear Shift {k + 1}", false, 0.1f, 0.5f, () => SoundEffects.GearShift(k))); }
        foreach (GroundKind g in Enum.GetValues<GroundKind>()) list.Add(new($"Skid {g}", true, 0.5f, 3f, () => SoundEffects.Skid(g)));
        for (int i = 0; i < 3; i++) { int k = i; list.Add(new($"Crash {k + 1}", false, 0.6f, 2.5f, () => SoundEffects.Crash(k))); }
        list.Add(new("Wind", true, 1f, 5f, SoundEffects.Wind));
        list.Add(new("Brake", true, 0.5f, 3f, SoundEffects.Brake));
        list.Add(new("Reversing", true, 0.5f, 3f, SoundEffects.Reversing));
        list.Add(new("Horn", true, 0.3f, 2f, SoundEffects.Horn));
        list.Add(new("Siren", true, 2f, 8f, SoundEffects.Siren));
        list.Add(new("Nitrous", true, 0.5f, 3f, SoundEffects.Nitrous));
        list.Add(new("Turbo Whistle", true, 0.5f, 3f, SoundEffects.TurboWhistle));
        for (int i = 0; i < 2; i++) { int k = i; list.Add(new($"Blow Off {k + 1}", false, 0.2f, 1f, () => SoundEffects.BlowOff(k))); }
        list.Add(new("Indicator Tick", false, 0.03f, 0.45f, SoundEffects.IndicatorTick));
        for (int i = 0; i < 3; i++) { int k = i; list.Add(new($"Exhaust Pop {k + 1}", false, 0.05f, 0.6f, () => SoundEffects.ExhaustPop(k))); }
        list.Add(new("Near Miss", false, 0.2f, 1.2f, SoundEffects.NearMissPing));
        list.Add(new("Button Click", false, 0.02f, 0.3f, SoundEffects.ButtonClick));
        list.Add(new("Label Slide", false, 0.15f, 0.8f, SoundEffects.LabelSlide));
        list.Add(new("Counting", true, 0.1f, 1f, SoundEffects.CountingTick));
        list.Add(new("Bomb Tick", false, 0.05f, 0.5f, SoundEffects.BombTick));
        list.Add(new("Explosion", false, 1f, 4f, SoundEffects.Explosion));
        // music composes itself when first played (or loaded ahead on a worker), so start-up does not wait for it
        foreach (var m in MusicComposer.MenuStyles) { var st = m; list.Add(new("Music " + st.name, true, 10f, 60f, () => MusicComposer.Track(st))); }
        foreach (var m in MusicComposer.RunStyles) { var st = m; list.Add(new("Music " + st.name, true, 10f, 60f, () => MusicComposer.Track(st))); }
        return list;
    }

    /// <summary>The clip of that catalogue name, built once; null (logged) for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        var made = s_cache.GetOrAdd(name, s_newClip);
        try
        {
            var clip = made.Value;
            // an unknown name is not kept: every ask for it is logged
            if (clip == null) s_cache.TryRemove(new KeyValuePair<string, Lazy<AudioClip?>>(name, made));
            return clip;
        }
        catch
        {
            // a recipe that failed is tried again next time
            s_cache.TryRemove(new KeyValuePair<string, Lazy<AudioClip?>>(name, made));
            throw;
        }
    }

    private static AudioClip? Make(string name)
    {
        if (!s_byName.Value.TryGetValue(name, out var entry)) { Log.Warning($"no sound named {name}"); return null; }
        return entry.build();
    }

    private static AudioClip Req(string name) => Get(name)!;

    // gameplay settings
    public static AudioClip ButtonClick => Req("Button Click");
    public static AudioClip NearMiss => Req("Near Miss");
    public static AudioClip LabelSlide => Req("Label Slide");
    public static AudioClip CountingPoints => Req("Counting");
    public static AudioClip BombTimer => Req("Bomb Tick");
    public static AudioClip Siren => Req("Siren");
    public static AudioClip Explosion => Req("Explosion");

    // vehicle settings
    public static AudioClip[] GearShiftingClips => [Req("Gear Shift 1"), Req("Gear Shift 2")];
    public static AudioClip[] CrashClips => [Req("Crash 1"), Req("Crash 2"), Req("Crash 3")];
    public static AudioClip Reversing => Req("Reversing");
    public static AudioClip Wind => Req("Wind");
    public static AudioClip Brake => Req("Brake");
    public static AudioClip Indicator => Req("Indicator Tick");
    public static AudioClip Nitrous => Req("Nitrous");
    public static AudioClip Turbo => Req("Turbo Whistle");
    public static AudioClip[] BlowoutClips => [Req("Blow Off 1"), Req("Blow Off 2")];
    public static AudioClip[] ExhaustFlameClips => [Req("Exhaust Pop 1"), Req("Exhaust Pop 2"), Req("Exhaust Pop 3")];
    public static AudioClip Horn => Req("Horn");

    /// <summary>Skid sound of a ground material.</summary>
    public static AudioClip Skid(GroundKind ground) => Req($"Skid {ground}");

    // per car
    public static AudioClip EngineOn(EngineVoice v) => Req($"Engine {v.name} On");
    public static AudioClip EngineOff(EngineVoice v) => Req($"Engine {v.name} Off");
    public static AudioClip EngineIdle(EngineVoice v) => Req($"Engine {v.name} Idle");
    public static AudioClip EngineStart(EngineVoice v) => Req($"Engine {v.name} Start");
    /// <summary>Engine loop of a traffic car (light petrol or heavy diesel).</summary>
    public static AudioClip TrafficEngine(bool heavy) => Req(heavy ? "Engine Diesel On" : "Engine TrafficPetrol On");

    // music (only the sound manager's two track lists use these)
    public static AudioClip[] MenuMusic => MusicComposer.MenuStyles.Select(s => Req("Music " + s.name)).ToArray();
    public static AudioClip[] RunMusic => MusicComposer.RunStyles.Select(s => Req("Music " + s.name)).ToArray();

    /// <summary>
    /// Starts composing every soundtrack on worker threads, so the first track that plays is ready or nearly. Without
    /// an audio device nothing is composed: the tracks' lengths are known, so they play silently all the same.
    /// </summary>
    public static void LoadMusicInBackground()
    {
        if (AudioMixer.Current is { IsSilent: true }) return;
        foreach (var c in MenuMusic) c.LoadAudioDataInBackground();
        foreach (var c in RunMusic) c.LoadAudioDataInBackground();
    }

    /// <summary>
    /// Renders every sound effect on a worker thread, from start-up on, so the scenes that ask for them find them made
    /// (a clip the main loop asks for first is made there; one the worker is making is waited for). Music is not in it.
    /// </summary>
    public static void BuildEffectsInBackground() =>
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            foreach (var e in Catalogue)
            {
                if (e.name.StartsWith("Music ", StringComparison.Ordinal)) continue;
                try { _ = Get(e.name); }
                catch (Exception ex) { Log.Exception(ex, "making sound " + e.name); }
            }
        }, (object?)null, preferLocal: false);

    /// <summary>Builds every clip now, samples included (the start-up benchmark and the checks).</summary>
    public static void BuildAll(bool includeMusic)
    {
        foreach (var e in Catalogue)
            if (includeMusic || !e.name.StartsWith("Music ", StringComparison.Ordinal)) _ = Get(e.name)?.Samples;
    }
}
