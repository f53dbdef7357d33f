/*
 * Beats only while the handler reports the bomb triggered: each fixed step advances a phase from 0
 * to 1, lights the lamp during the first half and restarts the tick sound at the wrap. Start
 * gathers the handler and light and makes the sound source; without a light or source the beat
 * goes on without it, but without a handler nothing runs.
 */
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Run;

/// <summary>The bomb car's blinking light and ticking: one beat a second at full health, five at none.</summary>
public class BombIndicator : Component
{
    public const string TimerSourceName = "Bomb Timer AudioSource";

    public PlayerHandler? handler;
    public Light? bombLight;
    public float signalTimer;
    public AudioSource? bombTimerAudioSource;

    protected override void Start()
    {
        handler ??= GetComponentInParent<PlayerHandler>() ?? GetComponentInChildren<PlayerHandler>();
        var holder = new GameObject(TimerSourceName);
        holder.transform.SetParent(transform, false);
        bombTimerAudioSource = RunSounds.NewSource(holder, TrafkoProperties.Instance.bombTimerAudioClip, 0.25f, loop: false);
        bombLight ??= GetComponentInChildren<Light>(true);
        if (bombLight != null)
        {
            bombLight.enabled = true;
            bombLight.intensity = 0f;
        }
        EventManager.StartListening("SoundChange", OnSoundChange, this);
    }

    private void OnSoundChange()
    {
        if (bombTimerAudioSource != null && bombTimerAudioSource.IsAlive) bombTimerAudioSource.volume = RunSounds.SoundOn ? 0.25f : 0f;
    }

    protected override void FixedUpdate()
    {
        var h = handler;
        if (h == null || !h.bombTriggered) return;
        float step = Time.fixedDeltaTime;
        // The phase speeds up linearly as health falls: at 100 it gains 1 a second, at 50 it gains
        // 3, so a beat lasts a third of a second.
        signalTimer += step * Mathf.Lerp(5f, 1f, h.bombHealth / 100f);
        // At 50 units a second the full swing takes 0.02 s, so the light snaps on and off.
        if (bombLight != null)
            bombLight.intensity = Mathf.MoveTowards(bombLight.intensity, signalTimer < 0.5f ? 1f : 0f, 50f * step);
        if (signalTimer >= 1f)
        {
            signalTimer = 0f;
            if (bombTimerAudioSource != null)
            {
                bombTimerAudioSource.Stop();
                bombTimerAudioSource.Play();
            }
        }
    }
}
