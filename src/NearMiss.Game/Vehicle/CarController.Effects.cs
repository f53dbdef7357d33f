using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Vehicle;

// The car's sound and damage hooks, called from the drive model at fixed points. They change none of the drive
// numbers; for now they keep only the state the drive model shares with them and make no sound.
public partial class CarController
{
    public AudioClip? engineStartClip, engineClipOn, engineClipOff, engineClipIdle, hornClip;
    public float minEngineSoundPitch = 0.75f;
    public float maxEngineSoundPitch = 1.75f;
    public float minEngineSoundVolume = 0.05f;
    public float maxEngineSoundVolume = 0.85f;

    public bool useDamage = true;
    public float randomizeVertices = 1f;
    public float damageRadius = 0.5f;
    public float minimumVertDistanceForDamagedMesh = 0.002f;
    public bool repaired = true;
    public float maximumDamage = 0.5f;
    public float minimumCollisionForce = 5f;
    public float damageMultiplier = 1f;
    public int maximumContactSparkle = 5;
    public bool repairNow;
    /// <summary>Holder of the collision sparks.</summary>
    public Transform? allContactParticles;

    /// <summary>Creates the car's audio sources that are still missing (also on "SoundChange").</summary>
    public void SoundsInitialize() { }

    /// <summary>Per-frame wind, brake, horn volumes.</summary>
    private void Sounds() { }

    /// <summary>Engine sound layers, called by each wheel after it sets its motor torque.</summary>
    public void ApplyEngineSound(float input) { }

    private void ReversingSound() { }
    private void PlayGearShiftSound() { }
    private void PlayEngineStartSound() { }
    private void EnsureNosSources() { }
    private void NosSoundBoosting(bool boosting) { }
    private void EnsureTurboSource() { }
    private void TurboSound(float step) { }

    /// <summary>Captures the undamaged meshes and the spark pool.</summary>
    private void DamageInit() { }

    /// <summary>Slow repair of dents while <see cref="repairNow"/> is set.</summary>
    private void Damage() { }
}
