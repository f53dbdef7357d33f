using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Run;

/// <summary>
/// Fires the explosion's one-off bursts and its bang when it appears, fades the flash, and removes the effect when done.
/// </summary>
public sealed class ExplosionBurst : Component
{
    public ParticleEmitter? fire, smoke, debris;
    public Light? flash;
    public AudioClip? bang;
    public float lifetime = 4.5f;
    private float _age;

    protected override void Start()
    {
        fire?.Emit(60);
        debris?.Emit(30);
        NearMiss.Game.Run.RunSounds.PlayOnce(bang);
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (flash != null) flash.intensity = Mathf.MoveTowards(flash.intensity, 0f, Time.deltaTime * 10f);
        if (smoke != null && _age > 1.2f) smoke.Stop();
        if (_age >= lifetime) GameObject.Destroy(gameObject);
    }
}
