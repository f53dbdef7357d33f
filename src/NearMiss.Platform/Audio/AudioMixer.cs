using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Raylib;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Audio;

/// <summary>
/// Mixes every playing sound into float stereo at <see cref="SampleRate"/>: resampling for pitch and doppler with
/// linear interpolation, 3-D attenuation and panning relative to the listener (a source at +x of the listener is
/// heard on the right), the high-pass filters, and a soft clip at the end. Deterministic and device-free: the output
/// (<see cref="Output"/>) pulls blocks with <see cref="MixInto"/> once per frame after LateUpdate. Main loop only.
/// </summary>
public sealed class AudioMixer : IEngineSystem
{
    public const int SampleRate = 44100;
    /// <summary>At most this many sounds are heard at once; the rest play on silently, chosen by priority and loudness.</summary>
    public const int MaxAudibleVoices = 32;
    /// <summary>Sounds beyond this many are refused.</summary>
    public const int MaxVoices = 256;
    private const float SpeedOfSound = 343f;
    // positions that jump faster than this are a teleport (pooled traffic moved ahead), not motion
    private const float MaxTrackedSpeed = 250f;
    private const float VelocitySmoothing = 0.08f;
    private const float ClipKnee = 0.75f;

    private readonly Engine _engine;
    private readonly List<AudioVoice> _active = new(64);
    private readonly Stack<AudioVoice> _free = new(64);
    private readonly List<AudioListener> _listeners = new(2);
    private float[] _keys = new float[64];
    private int[] _order = new int[64];
    private IAudioOutput _output = new NullAudioOutput();
    private bool _appPaused;
    private Vector3 _listenerLast, _listenerVelocity;
    private bool _listenerHasLast;
    private float _listenerVolume = 1f;

    private AudioMixer(Engine engine)
    {
        _engine = engine;
        for (int i = 0; i < 64; i++) _free.Push(new AudioVoice());
    }

    /// <summary>The mixer of the running engine (created on first use), or null without an engine.</summary>
    public static AudioMixer? Current => EngineSystemCache<AudioMixer>.Current(static e => new AudioMixer(e));

    /// <summary>The engine's mixer, added to it on first use.</summary>
    public static AudioMixer For(Engine engine) => EngineSystemCache<AudioMixer>.For(engine, static e => new AudioMixer(e));

    /// <summary>Sends the engine's sound to the audio device through Raylib (silent when there is none).</summary>
    public static void AttachRaylibOutput(Engine engine) => For(engine).Output = RaylibAudioOutput.Open();

    public int Order => 900;

    /// <summary>Where mixed sound goes; a silent output by default (headless).</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            var old = _output;
            _output = value ?? new NullAudioOutput();
            if (!ReferenceEquals(old, _output)) { try { old.Dispose(); } catch (Exception e) { Log.Exception(e, "closing audio output"); } }
            if (_appPaused) _output.SetPaused(true);
        }
    }

    /// <summary>True while the mix goes nowhere (no audio device, headless): sounds keep their place but are not rendered.</summary>
    public bool IsSilent => !_output.IsAudible;

    private double _fastForwardPending;
    // the frame's sound goes nowhere and nothing is shown: a looping sound only keeps its place, without doppler or gains
    private bool _unheard;

    internal float ListenerVolume { get => _listenerVolume; set => _listenerVolume = Mathf.Clamp01(value); }

    private float _master = 1f, _music = 1f, _effects = 1f;

    /// <summary>Gain (0 … 1) of everything the mixer plays, before the soft clip; the player's master volume.</summary>
    public float MasterVolume { get => _master; set => _master = Clamp01(value); }
    /// <summary>Gain (0 … 1) of the sources in <see cref="AudioGroup.Music"/>.</summary>
    public float MusicVolume { get => _music; set => _music = Clamp01(value); }
    /// <summary>Gain (0 … 1) of every other sound.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Clamp01(value); }

    private static float Clamp01(float v) => float.IsFinite(v) ? Mathf.Clamp01(v) : 1f;
    internal bool ListenerPaused { get; set; }

    /// <summary>Sounds currently playing or paused (sources, their one-shots and pooled one-shots).</summary>
    public int ActiveVoiceCount => _active.Count;

    // ================= engine hooks =================

    void IEngineSystem.AfterLateUpdate()
    {
        bool paused = _engine.ApplicationPaused;
        if (paused != _appPaused) { _appPaused = paused; _output.SetPaused(paused); }
        if (paused) return;
        if (_engine.FastForward)
        {
            // nothing is heard while a replay seeks, but sounds run on so that their ends come when they would
            _fastForwardPending += _engine.UnscaledDeltaTime * (double)SampleRate;
            int frames = (int)_fastForwardPending;
            _fastForwardPending -= frames;
            if (frames > 0) Advance(frames);
        }
        else
        {
            // a run that shows nothing (the program headless) and plays to no device
            _unheard = !_output.IsAudible && _engine.Options.NothingShown;
            try
            {
                UpdateMotion(_engine.DeltaTime);
                _output.Pump(this, _engine.UnscaledDeltaTime);
            }
            finally { _unheard = false; }
        }
        ReleaseFinished();
    }

    void IEngineSystem.Shutdown()
    {
        try { _output.Dispose(); } catch (Exception e) { Log.Exception(e, "closing audio output"); }
        _output = new NullAudioOutput();
        EngineSystemCache<AudioMixer>.Forget(this);
    }

    // ================= voices =================

    internal AudioVoice? Acquire(AudioSource? source, AudioClip clip, bool oneShot)
    {
        if (_active.Count >= MaxVoices) return null;
        var v = _free.Count > 0 ? _free.Pop() : new AudioVoice();
        v.Reset();
        v.Source = source;
        v.Clip = clip;
        v.OneShot = oneShot;
        _active.Add(v);
        return v;
    }

    /// <summary>Stops a voice: it fades out over the next mixed block, then returns to the pool.</summary>
    internal void Release(AudioVoice v)
    {
        v.Stopping = true;
    }

    internal void StopOneShotsOf(AudioSource source)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            if (v.OneShot && ReferenceEquals(v.Source, source)) Release(v);
        }
    }

    /// <summary>Voices that still play, not counting ones fading out after a stop.</summary>
    public int PlayingVoiceCount { get { int n = 0; for (int i = 0; i < _active.Count; i++) if (!_active[i].Stopping && !_active[i].Finished) n++; return n; } }

    private void Recycle(int index)
    {
        var v = _active[index];
        _active.RemoveAt(index);
        v.Reset();
        _free.Push(v);
    }

    private void ReleaseFinished()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            var s = v.Source;
            bool orphan = s != null && !s.IsAlive;
            if (!v.Finished && !orphan) continue;
            bool main = s != null && !v.OneShot && ReferenceEquals(s._voice, v);
            Recycle(i);
            if (main && !orphan) s!.FinishedMain();
        }
    }

    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); _listenerHasLast = false; }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    private Transform? ListenerTransform()
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            var l = _listeners[i];
            if (l.IsAlive && l.isActiveAndEnabled) return l.transform;
        }
        return null;
    }

    // ================= motion (doppler) =================

    private void UpdateMotion(float dt)
    {
        if (dt <= 0f) return;
        float k = MathF.Min(1f, dt / VelocitySmoothing);
        var lt = ListenerTransform();
        Vector3 lp = lt?.position ?? Vector3.Zero;
        Track(lp, ref _listenerLast, ref _listenerVelocity, ref _listenerHasLast, dt, k);
        for (int i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            if (_unheard && IsLoopOfSource(v)) { v.HasLastPosition = false; continue; }
            // a sound whose object is gone carries on from where it last was
            if (v.Follow != null && v.Follow.IsAlive) v.FixedPosition = v.Follow.position;
            Track(v.WorldPosition, ref v.LastPosition, ref v.Velocity, ref v.HasLastPosition, dt, k);
        }
    }

    private static void Track(Vector3 p, ref Vector3 last, ref Vector3 velocity, ref bool hasLast, float dt, float k)
    {
        if (hasLast)
        {
            var raw = (p - last) / dt;
            if (raw.LengthSquared() <= MaxTrackedSpeed * MaxTrackedSpeed) velocity += (raw - velocity) * k;
        }
        last = p;
        hasLast = true;
    }

    // ================= mixing =================

    /// <summary>
    /// Mixes the next <paramref name="frames"/> stereo frames of every playing sound into <paramref name="buffer"/>
    /// (interleaved left/right, overwritten) and advances playback by as much. Returns the frames written.
    /// </summary>
    public int MixInto(float[] buffer, int frames)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (frames < 0 || buffer.Length < frames * 2) throw new ArgumentOutOfRangeException(nameof(frames), "buffer holds fewer than frames × 2 samples");
        Array.Clear(buffer, 0, frames * 2);
        Render(buffer, frames);
        for (int i = 0, n = frames * 2; i < n; i++)
        {
            float x = buffer[i], ax = MathF.Abs(x);
            if (ax > ClipKnee) buffer[i] = MathF.CopySign(ClipKnee + (1f - ClipKnee) * MathF.Tanh((ax - ClipKnee) / (1f - ClipKnee)), x);
        }
        return frames;
    }

    /// <summary>Advances playback by <paramref name="frames"/> without producing sound (no device).</summary>
    public void Advance(int frames)
    {
        if (frames > 0) Render(null, frames);
    }

    private void Render(float[]? buffer, int frames)
    {
        if (frames == 0 || _active.Count == 0) return;
        var lt = ListenerTransform();
        Vector3 lp = lt?.position ?? Vector3.Zero;
        Quaternion inv = lt == null ? Quaternion.Identity : Quaternion.Inverse(lt.rotation);

        int n = _active.Count;
        if (buffer == null && _unheard)
        {
            for (int i = 0; i < n; i++)
            {
                var v = _active[i];
                if (IsLoopOfSource(v)) KeepPlaceUnheard(v, frames);
                else v.Skip = false;
            }
        }
        if (_keys.Length < n) { _keys = new float[Math.Max(n, _keys.Length * 2)]; _order = new int[_keys.Length]; }
        int audible = 0;
        for (int i = 0; i < n; i++)
        {
            var v = _active[i];
            if (buffer == null && _unheard && v.Skip) continue; // kept its place above
            if (!Prepare(v, lp, inv, out v.TargetL, out v.TargetR, out v.Step)) { v.Audible = false; v.Skip = true; continue; }
            v.Skip = false;
            if (v.Silencing)
            {
                // paused or stopped: ramp to silence over this block instead of cutting mid-wave
                bool sounding = v.HasGain && (v.GainL > 0f || v.GainR > 0f);
                v.TargetL = v.TargetR = 0f;
                if (v.Stopping) { if (!sounding || buffer == null) { v.Finished = true; v.Skip = true; v.Audible = false; continue; } }
                else
                {
                    v.Step = 0; // hold the place while fading
                    if (!sounding || buffer == null) { v.GainL = v.GainR = 0f; v.Skip = true; v.Audible = false; continue; }
                }
            }
            v.Audible = v.TargetL > 0f || v.TargetR > 0f || v.GainL > 0f || v.GainR > 0f;
            if (v.Audible) { _keys[audible] = v.Priority + (1f - MathF.Min(1f, MathF.Max(v.TargetL, v.TargetR))); _order[audible] = i; audible++; }
        }
        if (audible > MaxAudibleVoices)
        {
            Array.Sort(_keys, _order, 0, audible);
            for (int j = MaxAudibleVoices; j < audible; j++) _active[_order[j]].Audible = false;
        }

        for (int i = 0; i < n; i++)
        {
            var v = _active[i];
            if (v.Skip) continue;
            if (buffer != null && v.Audible) MixVoice(v, buffer, frames);
            else AdvanceVoice(v, frames, culled: buffer != null);
        }
    }

    /// <summary>A source's own looping sound: it never ends by itself, so unheard only its place matters.</summary>
    private static bool IsLoopOfSource(AudioVoice v) => v.Source is { } s && !v.OneShot && s.loop && s.IsAlive;

    /// <summary>
    /// An unheard looping sound moves on at its pitch (no doppler: nothing hears the shift) and keeps its pauses and
    /// stops; its gains start afresh when it is next heard. Marks the voice done for this block.
    /// </summary>
    private void KeepPlaceUnheard(AudioVoice v, int frames)
    {
        var s = v.Source!;
        var clip = v.Clip;
        v.Skip = true; v.Audible = false;
        v.TargetL = v.TargetR = 0f;
        v.Silencing = v.Stopping || v.Paused || (ListenerPaused && !s.ignoreListenerPause);
        if (v.Finished || clip == null || clip.samples == 0) return;
        if (v.Stopping) { v.Finished = true; return; }
        v.GainL = v.GainR = 0f; v.HasGain = false;
        if (v.Silencing) { v.Step = 0; return; }
        double step = (double)clip.frequency / SampleRate * s.pitch;
        v.Step = step <= 1e-6 ? 0 : step;
        double pos = v.Position + v.Step * frames;
        if (pos >= clip.samples) pos %= clip.samples;
        v.Position = pos;
    }

    /// <summary>Works out a voice's target gains and read step for this block; false when it does not play now.</summary>
    private bool Prepare(AudioVoice v, Vector3 listenerPos, Quaternion listenerInv, out float left, out float right, out double step)
    {
        left = right = 0f; step = 0;
        var clip = v.Clip;
        v.Silencing = v.Stopping || v.Paused;
        if (v.Finished || clip == null || clip.samples == 0) return false;
        var s = v.Source;
        float vol, pitch, blend, minD, maxD, doppler, pan2;
        bool ignorePause, ignoreVolume;
        AudioRolloffMode mode;
        if (s != null)
        {
            if (!s.IsAlive) return false;
            vol = s.mute ? 0f : s.volume * v.VolumeScale;
            pitch = s.pitch; blend = s.spatialBlend; minD = s.minDistance; maxD = s.maxDistance; doppler = s.dopplerLevel;
            pan2 = s.panStereo; ignorePause = s.ignoreListenerPause; ignoreVolume = s.ignoreListenerVolume; mode = s.rolloffMode;
            v.Priority = s.priority;
        }
        else
        {
            vol = v.Volume * v.VolumeScale; pitch = v.Pitch; blend = v.SpatialBlend; minD = v.MinDistance; maxD = v.MaxDistance;
            doppler = v.DopplerLevel; pan2 = 0f; ignorePause = v.IgnorePause; ignoreVolume = false; mode = AudioRolloffMode.Logarithmic;
        }
        if (ListenerPaused && !ignorePause) v.Silencing = true;
        if (!ignoreVolume) vol *= _listenerVolume;
        vol *= _master * (s != null && s.group == AudioGroup.Music ? _music : _effects);

        float gain = vol, pan = pan2, shift = 1f;
        if (blend > 0f)
        {
            var rel = v.WorldPosition - listenerPos;
            float d = rel.Length();
            float att = Rolloff(d, minD, maxD, mode);
            float pan3 = 0f;
            if (d > 1e-4f)
            {
                pan3 = Mathf.Clamp(Vector3.Transform(rel, listenerInv).X / d, -1f, 1f);
                if (doppler > 0f)
                {
                    var u = rel / d;
                    float towards = Vector3.Dot(_listenerVelocity, u) * doppler;
                    float away = Vector3.Dot(v.Velocity, u) * doppler;
                    shift = Mathf.Clamp((SpeedOfSound + towards) / MathF.Max(1f, SpeedOfSound + away), 0.5f, 2f);
                }
            }
            gain = vol * (1f + (att - 1f) * blend);
            pan = pan2 + (pan3 - pan2) * blend;
            shift = 1f + (shift - 1f) * blend;
        }
        step = (double)clip.frequency / SampleRate * pitch * shift;
        if (step <= 1e-6) { step = 0; return true; } // pitch 0: hold the place and fade to silence
        left = gain * MathF.Min(1f, 1f - pan);
        right = gain * MathF.Min(1f, 1f + pan);
        return true;
    }

    /// <summary>Distance gain of a 3-D sound (1 inside <paramref name="minD"/>).</summary>
    internal static float Rolloff(float d, float minD, float maxD, AudioRolloffMode mode)
    {
        if (maxD < minD) maxD = minD;
        if (d <= minD) return 1f;
        if (mode == AudioRolloffMode.Linear)
            return maxD <= minD ? 0f : Mathf.Clamp01(1f - (d - minD) / (maxD - minD));
        if (minD <= 0f) return 0f;
        return minD / MathF.Min(d, maxD);
    }

    private static void MixVoice(AudioVoice v, float[] buffer, int frames)
    {
        var clip = v.Clip!;
        var data = clip.Samples;
        int len = clip.samples;
        bool stereo = clip.channels == 2;
        bool loop = v.Source != null && !v.OneShot && v.Source.loop;
        float tl = v.TargetL, tr = v.TargetR;
        float gl = v.HasGain ? v.GainL : tl, gr = v.HasGain ? v.GainR : tr;
        float dl = (tl - gl) / frames, dr = (tr - gr) / frames;
        var hp = v.Source?._highPass;
        bool filter = hp != null && hp.isActiveAndEnabled;
        if (filter) v.Filter.Configure(hp!.cutoffFrequency, hp.highpassResonanceQ, SampleRate);
        double pos = v.Position, step = v.Step;

        for (int i = 0; i < frames; i++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= len) i1 = loop ? 0 : i0;
            float sl, sr;
            if (stereo)
            {
                float a = data[2 * i0], b = data[2 * i1];
                sl = a + (b - a) * frac;
                a = data[2 * i0 + 1]; b = data[2 * i1 + 1];
                sr = a + (b - a) * frac;
                if (filter) { sl = v.Filter.Left(sl); sr = v.Filter.Right(sr); }
            }
            else
            {
                float a = data[i0], b = data[i1];
                sl = a + (b - a) * frac;
                if (filter) sl = v.Filter.Left(sl);
                sr = sl;
            }
            gl += dl; gr += dr;
            buffer[2 * i] += sl * gl;
            buffer[2 * i + 1] += sr * gr;
            pos += step;
            if (pos >= len)
            {
                if (!loop) { v.Finished = true; break; }
                pos -= len;
                if (pos >= len) pos %= len;
            }
        }
        v.Position = pos;
        v.GainL = tl; v.GainR = tr; v.HasGain = true;
    }

    /// <param name="culled">Left out of a real mix (too many sounds): it fades back in when heard again.</param>
    private static void AdvanceVoice(AudioVoice v, int frames, bool culled)
    {
        var clip = v.Clip!;
        int len = clip.samples;
        bool loop = v.Source != null && !v.OneShot && v.Source.loop;
        double pos = v.Position + v.Step * frames;
        if (pos >= len)
        {
            if (loop) pos %= len;
            else { pos = len; v.Finished = true; }
        }
        v.Position = pos;
        if (culled) { v.GainL = v.GainR = 0f; }
        else { v.GainL = v.TargetL; v.GainR = v.TargetR; }
        v.HasGain = true;
    }
}
