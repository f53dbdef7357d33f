using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> at this object's position. Everything here runs on the main loop; the mixer reads
/// the current values each time it mixes, so per-frame changes of volume and pitch are heard at once (smoothed to
/// avoid clicks). Distances are in metres.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f, _doppler = 1f, _panStereo;
    private int _priority = 128;
    internal AudioVoice? _voice;
    internal AudioHighPassFilter? _highPass;
    private bool _warnedDisabled;

    /// <summary>The clip played by <see cref="Play"/>. Assigning another clip stops the current playback.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set { if (ReferenceEquals(_clip, value)) return; if (_voice != null) StopMain(); _clip = value; }
    }

    /// <summary>0 … 1.</summary>
    public float volume { get => _volume; set => _volume = Mathf.Clamp01(value); }
    /// <summary>Playback speed and pitch factor, 0 … 3 (0 holds the sound silent in place).</summary>
    public float pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Mathf.Clamp(value, 0f, 3f); }
    /// <summary>Loops seamlessly from the last sample back to the first.</summary>
    public bool loop { get; set; }
    /// <summary>Plays when the source is enabled (on creation and on every re-activation) if it has a clip.</summary>
    public bool playOnAwake { get; set; } = true;
    /// <summary>Silences the source; playback still advances.</summary>
    public bool mute { get; set; }
    /// <summary>The mixer volume this source follows (<see cref="AudioMixer.MusicVolume"/> or <see cref="AudioMixer.EffectsVolume"/>).</summary>
    public AudioGroup group { get; set; }
    /// <summary>0 = flat 2-D (no attenuation, no panning), 1 = fully 3-D.</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Mathf.Clamp01(value); }
    /// <summary>Within this distance the source plays at full volume.</summary>
    public float minDistance { get => _minDistance; set => _minDistance = MathF.Max(0f, value); }
    /// <summary>Where attenuation ends (silence for linear roll-off).</summary>
    public float maxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0f, value); }
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>Scales the pitch shift from relative motion of source and listener; 0 turns it off.</summary>
    public float dopplerLevel { get => _doppler; set => _doppler = Mathf.Clamp(value, 0f, 5f); }
    /// <summary>Stereo balance of the 2-D part, −1 left … +1 right.</summary>
    public float panStereo { get => _panStereo; set => _panStereo = Mathf.Clamp(value, -1f, 1f); }
    /// <summary>0 = most important … 256 = least; when too many sounds play, the least important are not heard.</summary>
    public int priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }
    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set (menu music).</summary>
    public bool ignoreListenerPause { get; set; }
    /// <summary>Plays at its own volume whatever <see cref="AudioListener.volume"/> is.</summary>
    public bool ignoreListenerVolume { get; set; }
    /// <summary>Destroys this object when a non-looping playback of the clip ends.</summary>
    public bool destroyWhenFinished { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends or the source is stopped or paused.</summary>
    public bool isPlaying => _voice != null && !_voice.Paused;

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => _voice == null || _clip == null ? 0f : (float)(_voice.Position / _clip.frequency);
        set { if (_voice != null && _clip != null) _voice.Position = Math.Clamp(value * (double)_clip.frequency, 0, Math.Max(0, _clip.samples - 1)); }
    }

    /// <summary>Playback position in sample frames.</summary>
    public int timeSamples
    {
        get => _voice == null ? 0 : (int)_voice.Position;
        set { if (_voice != null && _clip != null) _voice.Position = Math.Clamp(value, 0, Math.Max(0, _clip.samples - 1)); }
    }

    /// <summary>Starts the clip from the beginning (restarting it when already playing).</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            if (!_warnedDisabled) { _warnedDisabled = true; Log.Warning("cannot play a disabled audio source: " + (_gameObject?.name ?? "?")); }
            return;
        }
        if (_clip == null || _clip.samples == 0) { FinishedMain(); return; }
        var mixer = AudioMixer.Current;
        if (mixer == null) return;
        if (_voice == null)
        {
            _voice = mixer.Acquire(this, _clip, oneShot: false);
            if (_voice == null) return;
        }
        _voice.Position = 0;
        _voice.Paused = false;
    }

    /// <summary>Starts the clip after <paramref name="delaySeconds"/> of game time.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (delaySeconds <= 0f) { Play(); return; }
        Invoke(Play, delaySeconds);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever this source plays, with its position and settings.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null || oneShotClip.samples == 0 || !isActiveAndEnabled) return;
        var v = AudioMixer.Current?.Acquire(this, oneShotClip, oneShot: true);
        if (v != null) v.VolumeScale = MathF.Max(0f, volumeScale);
    }

    /// <summary>Stops the clip and this source's one-shots.</summary>
    public void Stop()
    {
        if (_voice != null) StopMain();
        AudioMixer.Current?.StopOneShotsOf(this);
    }

    public void Pause() { if (_voice != null) _voice.Paused = true; }
    public void UnPause() { if (_voice != null) _voice.Paused = false; }

    /// <summary>Plays a clip once at a world position from the shared one-shot pool.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) => AudioOneShots.PlayAt(clip, position, volume);

    private void StopMain()
    {
        var v = _voice;
        _voice = null;
        if (v != null) AudioMixer.Current?.Release(v);
    }

    /// <summary>Called by the mixer when a non-looping playback reached the end (the voice is released by the mixer).</summary>
    internal void FinishedMain()
    {
        _voice = null;
        if (destroyWhenFinished && _gameObject != null && !_gameObject.IsMarkedForDestroy) GameObject.Destroy(_gameObject);
    }

    protected internal override void Awake()
    {
        var f = gameObject.GetComponent<AudioHighPassFilter>();
        _highPass = f != null && f.isActiveAndEnabled ? f : null;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
