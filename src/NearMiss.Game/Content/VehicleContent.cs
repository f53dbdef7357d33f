using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Audio;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Content;

/// <summary>
/// Puts the content's clips and templates into the vehicle settings and the ground-material table after they are
/// read from their files (the files hold numbers only). Fields someone has already set are left alone.
/// </summary>
public static class VehicleContent
{
    /// <summary>Template of the scene's skid-mark manager: the ring component with a renderer for its mesh.</summary>
    public static Template SkidmarksTemplate { get; } = Template.FromRoot("VPX_Skidmarks", go =>
    {
        var skid = go.AddComponent<Skidmarks>();
        ContentObjects.AttachMesh(go, skid.mesh, Effects.SkidMarkMaterial);
    });

    public static VehicleSettings? Fill(VehicleSettings? s)
    {
        if (s == null) return null;
        s.gearShiftingClips ??= SoundLibrary.GearShiftingClips;
        s.crashClips ??= SoundLibrary.CrashClips;
        s.reversingClip ??= SoundLibrary.Reversing;
        s.windClip ??= SoundLibrary.Wind;
        s.brakeClip ??= SoundLibrary.Brake;
        s.indicatorClip ??= SoundLibrary.Indicator;
        s.NOSClip ??= SoundLibrary.Nitrous;
        s.turboClip ??= SoundLibrary.Turbo;
        s.blowoutClip ??= SoundLibrary.BlowoutClips;
        s.exhaustFlameClips ??= SoundLibrary.ExhaustFlameClips;
        s.contactParticles ??= Effects.ContactSparksTemplate;
        s.chassisJoint ??= Effects.ChassisJointTemplate;
        s.skidmarksManager ??= SkidmarksTemplate;
        return s;
    }

    public static GroundMaterials? Fill(GroundMaterials? g)
    {
        if (g == null) return null;
        foreach (var f in g.frictions)
        {
            var kind = GroundOf(f.groundMaterial);
            f.groundParticles ??= Effects.DustTemplate(kind);
            f.groundSound ??= SoundLibrary.Skid(kind);
        }
        return g;
    }

    /// <summary>Which of our dust and skid looks a ground material name gets (wet asphalt squeals, gravel rustles).</summary>
    public static GroundKind GroundOf(string material) => material switch
    {
        "Grass" or "Gravel" or "Dirt" or "Sand" => GroundKind.Grass,
        "Snow" or "Ice" => GroundKind.Snow,
        _ => GroundKind.Asphalt,
    };

    /// <summary>Sounds of one player car: engine on/off/idle, start, and horn.</summary>
    public static (AudioClip on, AudioClip off, AudioClip idle, AudioClip start, AudioClip horn) CarSounds(int carIndex)
    {
        var voice = carIndex < 0 ? CarModelLibrary.BombCar.engine : CarModelLibrary.Cars[((carIndex % CarModelLibrary.Cars.Length) + CarModelLibrary.Cars.Length) % CarModelLibrary.Cars.Length].engine;
        return (SoundLibrary.EngineOn(voice), SoundLibrary.EngineOff(voice), SoundLibrary.EngineIdle(voice), SoundLibrary.EngineStart(voice), SoundLibrary.Horn);
    }
}
