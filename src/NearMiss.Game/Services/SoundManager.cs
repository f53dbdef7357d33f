using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Services;

/// <summary>The process's music player: a random menu or in-run track on one source, silent while music is off.</summary>
public sealed class SoundManager : Component
{
    public static SoundManager? m_sInstnace;
    private static Engine? s_engine;

    public AudioSource? m_BGM;
    public AudioClip[] m_BGMClip = [];
    public AudioClip[] m_BGMInGameClip = [];
    public bool IsLockSound;

    /// <summary>The instance; made on a new persistent object when the start-up scene did not place one.</summary>
    public static SoundManager Instance =>
        PersistentManager.Live(m_sInstnace, s_engine) ?? PersistentManager.Create<SoundManager>("SoundManager");

    public bool IsSoundOn => GameManager.Instance.GetSoundState() == 1;
    public bool IsMusicOn => GameManager.Instance.GetMusicState() == 1;

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_sInstnace, ref s_engine)) return;
        if (m_BGM == null)
        {
            m_BGM = gameObject.AddComponent<AudioSource>();
            m_BGM.playOnAwake = false;
            m_BGM.loop = true;
            m_BGM.ignoreListenerVolume = true;
            m_BGM.ignoreListenerPause = true;
            m_BGM.group = AudioGroup.Music;
        }
    }

    protected override void OnDestroy() => PersistentManager.Release(this, ref m_sInstnace, ref s_engine);

    protected override void Start()
    {
        EventManager.StartListening("MusicChange", OnMusicChange);
        EventManager.StartListening("SoundChange", OnSoundChange);
        OnMusicChange();
        PlayBGM();
    }

    public void OnMusicChange()
    {
        if (m_BGM != null) m_BGM.volume = IsMusicOn ? 1f : 0f;
    }

    public void OnSoundChange() => _ = IsSoundOn;

    public void PlayBGM() => PlayFrom(m_BGMClip);

    public void PlayInGameBGM() => PlayFrom(m_BGMInGameClip);

    public void PauseBGM()
    {
        if (IsMusicOn && !IsLockSound) m_BGM?.Pause();
    }

    /// <summary>The button click makes no sound of its own.</summary>
    public void PlayButtonClick(System.Numerics.Vector3 position) => _ = IsSoundOn;

    // a track still composing on its worker starts when it is ready, so no frame waits for it
    private AudioClip? _pending;

    protected override void Update()
    {
        if (_pending == null || !Ready(_pending)) return;
        var clip = _pending;
        _pending = null;
        PlayTrack(clip);
    }

    /// <summary>A track plays once composed; where nothing is heard it plays at once, silently, without composing.</summary>
    private static bool Ready(AudioClip clip) => clip.isLoaded || AudioMixer.Current is { IsSilent: true };

    private void PlayFrom(AudioClip[] clips)
    {
        if (m_BGM == null) return;
        _pending = null;
        if (clips.Length == 0)
        {
            // nothing to play here: the previous track must not run on into this scene
            m_BGM.Stop();
            return;
        }
        var clip = clips[Rng.Cosmetic.Range(0, clips.Length)];
        if (Ready(clip)) PlayTrack(clip);
        else
        {
            m_BGM.Stop();
            _pending = clip;
        }
    }

    private void PlayTrack(AudioClip clip)
    {
        if (m_BGM == null) return;
        m_BGM.clip = clip;
        m_BGM.Play();
    }
}
