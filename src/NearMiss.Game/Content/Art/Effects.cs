using System.Numerics;
using NearMiss.Game.Content.Audio;
using NearMiss.Game.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Art;

/// <summary>
/// Builders of the effect objects and templates: explosion, attachable siren, ground dust, collision sparks, exhaust
/// smoke and flame, the skid-mark material, the chassis joint, the bonnet view's mirrors, rain and snow.
/// Emitters face along their object's +z; none emits until told to unless stated.
/// </summary>
public static class Effects
{
    private static readonly Material s_particleAlpha = new("Particle", Color.white) { unlit = true, transparent = true, doubleSided = true, mainTexture = Textures.Dot };

    private static ParticleEmitter Emitter(GameObject go, ParticleEmitter e)
    {
        e.material ??= s_particleAlpha;
        return (ParticleEmitter)go.AddComponent(e);
    }

    /// <summary>Template of the Bomb mode's explosion: fireball, smoke column, debris and a flash light.</summary>
    public static Template ExplosionTemplate { get; } = Template.FromRoot("ExplosionEffect", BuildExplosion);

    private static void BuildExplosion(GameObject root)
    {
        var fire = ContentObjects.Child(root.transform, "Fireball");
        fire.transform.localRotation = Quaternion.Euler(-90f, 0, 0);
        var f = Emitter(fire, new ParticleEmitter
        {
            emissionRate = 0,
            startSpeed = 7f,
            speedVariation = 0.6f,
            spreadAngle = 200f,
            startSize = 2.2f,
            endSize = 5.5f,
            startLifetime = 0.9f,
            startColor = new Color(1f, 0.75f, 0.25f, 1f),
            endColor = new Color(0.7f, 0.15f, 0.05f, 0f),
            drag = 2.5f,
            gravityModifier = -0.15f,
            maxParticles = 80,
        });
        var smoke = ContentObjects.Child(root.transform, "Smoke");
        smoke.transform.localRotation = Quaternion.Euler(-90f, 0, 0);
        var s = Emitter(smoke, new ParticleEmitter
        {
            emissionRate = 25f,
            startSpeed = 3f,
            spreadAngle = 60f,
            startSize = 2.5f,
            endSize = 8f,
            startLifetime = 3f,
            startColor = new Color(0.2f, 0.19f, 0.18f, 0.8f),
            endColor = new Color(0.35f, 0.35f, 0.36f, 0f),
            gravityModifier = -0.08f,
            drag = 0.6f,
            maxParticles = 90,
        });
        var debris = ContentObjects.Child(root.transform, "Debris");
        debris.transform.localRotation = Quaternion.Euler(-90f, 0, 0);
        var d = Emitter(debris, new ParticleEmitter
        {
            emissionRate = 0,
            startSpeed = 12f,
            speedVariation = 0.5f,
            spreadAngle = 120f,
            startSize = 0.25f,
            endSize = 0.2f,
            startLifetime = 1.6f,
            startColor = new Color(0.15f, 0.15f, 0.15f, 1f),
            endColor = new Color(0.1f, 0.1f, 0.1f, 0.6f),
            gravityModifier = 1f,
            renderMode = ParticleRenderMode.Cube,
            material = new Material("Debris", new Color(0.3f, 0.3f, 0.3f)),
            maxParticles = 40,
        });
        var flash = ContentObjects.Child(root.transform, "Flash", new Vector3(0, 1.5f, 0));
        flash.AddComponent(new Light { type = LightType.Point, color = new Color(1f, 0.6f, 0.25f), intensity = 6f, range = 30f });
        root.AddComponent(new ExplosionBurst { fire = f, smoke = s, debris = d, flash = flash.GetComponent<Light>(), bang = SoundLibrary.Explosion });
    }

    /// <summary>Template of the attachable siren: a small light bar whose first two lights are the red and blue flashers.</summary>
    public static Template SirenTemplate { get; } = Template.FromRoot("Siren", root =>
    {
        var b = new MeshBuilder { color = new Color(0.12f, 0.12f, 0.13f) };
        b.AddBevelBox(Vector3.Zero, new Vector3(0.6f, 0.06f, 0.12f), 0.02f);
        ContentObjects.AttachMesh(root, b.ToMesh("Siren Base"), ContentMaterials.Satin);
        for (int i = 0; i < 2; i++)
        {
            var c = i == 0 ? new Color(1f, 0.08f, 0.06f) : new Color(0.1f, 0.25f, 1f);
            var lens = new MeshBuilder { color = Color.white };
            lens.AddBox(Vector3.Zero, new Vector3(0.22f, 0.08f, 0.1f));
            var r = ContentObjects.AddMesh(root.transform, i == 0 ? "Siren Light L" : "Siren Light R", lens.ToMesh("Siren Lens"),
                ContentMaterials.Lamp("Siren Lens", c * 0.5f, c), new Vector3(i == 0 ? -0.16f : 0.16f, 0.07f, 0));
            r.gameObject.AddComponent(new Light { type = LightType.Point, color = c, intensity = 0f, range = 8f, illuminates = false });
            r.gameObject.AddComponent(new SirenFlasher { phase = i * 0.5f });
        }
    });

    /// <summary>Dust kicked up by a slipping wheel on a ground material (tyre smoke on asphalt).</summary>
    public static Template DustTemplate(GroundKind ground) => ground switch
    {
        GroundKind.Grass => s_dustGrass,
        GroundKind.Snow => s_dustSnow,
        _ => s_dustAsphalt,
    };

    private static readonly Template s_dustAsphalt = DustOf("Dust Asphalt", new Color(0.85f, 0.85f, 0.86f, 0.55f), 1.4f, 0.5f);
    private static readonly Template s_dustGrass = DustOf("Dust Grass", new Color(0.45f, 0.38f, 0.24f, 0.7f), 0.9f, 0.6f);
    private static readonly Template s_dustSnow = DustOf("Dust Snow", new Color(0.96f, 0.97f, 1f, 0.8f), 1.1f, 0.25f);

    private static Template DustOf(string name, Color c, float size, float gravity) => Template.FromRoot(name, go =>
    {
        go.transform.localRotation = Quaternion.Euler(-30f, 180f, 0);
        Emitter(go, new ParticleEmitter
        {
            emissionRate = 40f,
            startSpeed = 1.2f,
            spreadAngle = 70f,
            startSize = size * 0.5f,
            endSize = size * 2.2f,
            startLifetime = 1.4f,
            startColor = c,
            endColor = c.WithAlpha(0f),
            gravityModifier = -gravity * 0.05f,
            drag = 1.2f,
            playOnAwake = false,
            maxParticles = 60,
        });
    });

    /// <summary>Template of the collision sparks: bright streaks thrown out of the contact that fall as they cool.</summary>
    public static Template ContactSparksTemplate { get; } = Template.FromRoot("Contact Sparks", go =>
        Emitter(go, new ParticleEmitter
        {
            emissionRate = 160f,
            startSpeed = 9f,
            speedVariation = 0.6f,
            spreadAngle = 140f,
            startSize = 0.045f,
            endSize = 0.02f,
            sizeVariation = 0.4f,
            startLifetime = 0.5f,
            startColor = new Color(1f, 0.95f, 0.7f, 1f),
            endColor = new Color(1f, 0.35f, 0.05f, 0f),
            gravityModifier = 1.2f,
            drag = 0.8f,
            playOnAwake = false,
            maxParticles = 60,
            renderMode = ParticleRenderMode.Stretch,
            velocityScale = 0.035f,
            material = new Material("Sparks", Color.white) { unlit = true, transparent = true, doubleSided = true, mainTexture = Textures.Dot, emission = new Color(1f, 0.6f, 0.2f) },
        }));

    /// <summary>Exhaust smoke on an exhaust object (rates and sizes are driven by the exhaust component).</summary>
    public static ParticleEmitter AddExhaustSmoke(GameObject exhaust) =>
        Emitter(exhaust, new ParticleEmitter
        {
            emissionRate = 5f,
            startSpeed = 0.5f,
            spreadAngle = 20f,
            startSize = 0.15f,
            endSize = 0.9f,
            startLifetime = 1.1f,
            startColor = new Color(0.6f, 0.6f, 0.62f, 0.35f),
            endColor = new Color(0.7f, 0.7f, 0.72f, 0f),
            gravityModifier = -0.03f,
            drag = 0.8f,
            playOnAwake = false,
            maxParticles = 60,
        });

    /// <summary>Back-fire flame under an exhaust object, with its light as a child named "Flame Light".</summary>
    public static ParticleEmitter AddExhaustFlame(GameObject exhaust)
    {
        var go = ContentObjects.Child(exhaust.transform, "Exhaust Flame");
        var e = Emitter(go, new ParticleEmitter
        {
            emissionRate = 60f,
            startSpeed = 2.5f,
            spreadAngle = 12f,
            startSize = 0.22f,
            endSize = 0.05f,
            startLifetime = 0.12f,
            startColor = new Color(1f, 0.5f, 0.15f, 1f),
            endColor = new Color(1f, 0.9f, 0.4f, 0f),
            playOnAwake = false,
            maxParticles = 30,
            material = new Material("Flame", Color.white) { unlit = true, transparent = true, doubleSided = true, mainTexture = Textures.Dot, emission = new Color(1f, 0.5f, 0.1f) },
        });
        var light = ContentObjects.Child(go.transform, "Flame Light", new Vector3(0, 0, 0.3f));
        light.AddComponent(new Light { type = LightType.Point, color = new Color(1f, 0f, 0f), intensity = 0f, range = 4f, illuminates = false });
        return e;
    }

    /// <summary>Material of the skid-mark mesh: dark rubber, transparency from the vertex colour's alpha.</summary>
    public static Material SkidMarkMaterial { get; } = new("Skid Marks", new Color(0.05f, 0.05f, 0.05f, 0.75f)) { transparent = true, glossiness = 0f, doubleSided = true };

    /// <summary>Template of the body shell's joint: a light body held by a springy joint that lets the shell lean a few degrees.</summary>
    public static Template ChassisJointTemplate { get; } = Template.FromRoot("Chassis Joint", go =>
    {
        go.AddComponent(new Rigidbody { mass = 60f, drag = 0f, angularDrag = 0.5f, useGravity = true });
        go.AddComponent(new ConfigurableJoint
        {
            autoConfigureConnectedAnchor = false,
            lowAngularXLimit = new SoftJointLimit(-4f),
            highAngularXLimit = new SoftJointLimit(4f),
            angularYLimit = new SoftJointLimit(0.5f),
            angularZLimit = new SoftJointLimit(4f),
            angularXDrive = new JointDrive(9000f, 450f),
            angularYZDrive = new JointDrive(9000f, 450f),
        });
    });

    private static readonly Material s_flareMaterial = new("Lens Flare", Color.black) { unlit = true, doubleSided = true };
    private static readonly Lazy<Mesh> s_flareMesh = new(() =>
    {
        var b = new MeshBuilder();
        // a small lens under the lamp's head, facing along the light (its local +z)
        b.AddFace(new Vector3(-0.3f, -0.1f, 0.05f), new Vector3(0.3f, -0.1f, 0.05f), new Vector3(0.3f, 0.1f, 0.05f), new Vector3(-0.3f, 0.1f, 0.05f), Vector3.UnitZ);
        return b.ToMesh("Lens Flare");
    });

    /// <summary>
    /// A lamp's "Lens Flare" on the lens-flare layer: its glow follows <paramref name="light"/> (see
    /// <see cref="LensFlare"/>); the run camera's image effects keep that layer out of the picture.
    /// </summary>
    public static LensFlare AddLensFlare(Transform lamp, Light light)
    {
        var r = ContentObjects.AddMesh(lamp, "Lens Flare", s_flareMesh.Value, s_flareMaterial);
        r.gameObject.layer = Shared.GameLayers.LensFlare;
        return (LensFlare)r.gameObject.AddComponent(new LensFlare { parentLight = light, flare = r });
    }

    /// <summary>Size of the rear-view mirror's picture (pixels; the glass has the same 3.2 : 1 shape).</summary>
    public const int MirrorWidth = 384, MirrorHeight = 120;

    /// <summary>
    /// The bonnet view's "Mirrors": a rear-view mirror hanging from the top of the picture in front of the lens (parent
    /// it to the camera; the camera shows it only in the bonnet view). Its glass shows, mirrored, what the child
    /// camera "Rear View Camera" sees: the game puts that camera at the car's tail looking back each frame.
    /// </summary>
    public static GameObject BuildMirrors(Transform? camera)
    {
        var go = ContentObjects.New("Mirrors", camera);
        var picture = new RenderTexture(MirrorWidth, MirrorHeight);
        var rear = ContentObjects.Child(go.transform, "Rear View Camera");
        var sky = camera?.GetComponent<Camera>()?.backgroundColor ?? new Color(0.5f, 0.6f, 0.75f);
        rear.AddComponent(new Camera { targetTexture = picture, fieldOfView = 24f, nearClipPlane = 0.3f, farClipPlane = 250f, backgroundColor = sky, depth = -10f });

        // 0.5 m in front of the lens, just under the top of a 65° view
        const float z = 0.5f, cy = 0.25f, hw = 0.105f, hh = 0.033f;
        var frame = new MeshBuilder { color = new Color(0.07f, 0.07f, 0.08f) };
        frame.AddBevelBox(new Vector3(0, cy, z + 0.012f), new Vector3(2f * hw + 0.024f, 2f * hh + 0.022f, 0.02f), 0.01f);
        // the stem it hangs from, up out of the picture
        frame.AddBox(new Vector3(0, cy + hh + 0.035f, z + 0.02f), new Vector3(0.025f, 0.07f, 0.012f));
        ContentObjects.AttachMesh(go, frame.ToMesh("Mirror Frame"), ContentMaterials.Satin);

        var glass = new Mesh
        {
            name = "Mirror Glass",
            vertices = [new(-hw, cy - hh, z), new(-hw, cy + hh, z), new(hw, cy + hh, z), new(hw, cy - hh, z)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            colors = [Color.white, Color.white, Color.white, Color.white],
            // left and right swapped: a mirror
            uv = [new(1, 0), new(1, 1), new(0, 1), new(0, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        glass.MarkChanged();
        ContentObjects.AddMesh(go.transform, "Mirror Glass", glass,
            new Material("Mirror Glass", new Color(0.92f, 0.94f, 0.97f)) { unlit = true, mainTexture = picture.texture });
        return go;
    }

    /// <summary>Rain falling through a box around the camera (a child of it).</summary>
    public static ParticleEmitter Rain(Transform camera) => Weather(camera, "Rain", 16, () => new ParticleEmitter
    {
        emissionRate = 150f,
        startSpeed = 10f,
        speedVariation = 0.15f,
        spreadAngle = 6f,
        startSize = 0.035f,
        endSize = 0.03f,
        startLifetime = 0.6f,
        startColor = new Color(0.82f, 0.87f, 0.95f, 0.5f),
        endColor = new Color(0.82f, 0.87f, 0.95f, 0.3f),
        gravityModifier = 1f,
        maxParticles = 100,
        renderMode = ParticleRenderMode.Stretch,
        velocityScale = 0.045f,
    }, new Vector3(22f, 2f, 26f), new Vector3(0f, 5.5f, 12f));

    /// <summary>Snowflakes drifting down through a box around the camera.</summary>
    public static ParticleEmitter Snow(Transform camera) => Weather(camera, "Snowfall", 12, () => new ParticleEmitter
    {
        emissionRate = 34f,
        startSpeed = 1.6f,
        speedVariation = 0.5f,
        spreadAngle = 70f,
        startSize = 0.2f,
        endSize = 0.16f,
        startLifetime = 4.5f,
        startColor = new Color(1f, 1f, 1f, 0.95f),
        endColor = new Color(1f, 1f, 1f, 0.5f),
        gravityModifier = 0.03f,
        drag = 0.3f,
        maxParticles = 150,
    }, new Vector3(30f, 3f, 36f), new Vector3(0f, 8f, 13f));

    private static ParticleEmitter Weather(Transform camera, string name, int count, Func<ParticleEmitter> make, Vector3 size, Vector3 center)
    {
        var root = ContentObjects.New(name, camera);
        var list = new ParticleEmitter[count];
        for (int i = 0; i < count; i++)
        {
            var go = ContentObjects.Child(root.transform, name + " " + i, center);
            // emitters point down; the camera's own pitch is small
            go.transform.localRotation = Quaternion.Euler(90f, 0, 0);
            list[i] = Emitter(go, make());
        }
        root.AddComponent(new WeatherVolume { size = size, center = center, emitters = list });
        return list[0];
    }
}
