using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Audio;
using NearMiss.Game.Content.Cars;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Content;

/// <summary>
/// Registers the content the settings files name: clips under "Sfx/…", the siren and explosion templates, and the
/// wheel catalogue's "Wheel0" … templates. Factories build each item on first load. Music is not here: it lives only
/// in the sound manager's two track lists.
/// </summary>
public static class ContentRegistry
{
    /// <summary>Radius and width of the catalogue wheels (the fitted wheel sets the physics wheels' radius).</summary>
    public const float CatalogueWheelRadius = 0.34f, CatalogueWheelWidth = 0.25f;

    public static readonly (string path, Func<AudioClip> clip)[] Clips =
    [
        ("Sfx/ButtonClick", () => SoundLibrary.ButtonClick),
        ("Sfx/NearMiss", () => SoundLibrary.NearMiss),
        ("Sfx/LabelSlide", () => SoundLibrary.LabelSlide),
        ("Sfx/CountingPoints", () => SoundLibrary.CountingPoints),
        ("Sfx/BombTimer", () => SoundLibrary.BombTimer),
        ("Sfx/Siren", () => SoundLibrary.Siren),
        ("Sfx/Explosion", () => SoundLibrary.Explosion),
    ];

    public static void Register()
    {
        Resources.UseJsonMetadata(ShippedDataJson.Default);
        UISkin.Apply();
        foreach (var (path, clip) in Clips) Resources.RegisterFactory(path, clip);
        Resources.Register("Siren", Effects.SirenTemplate);
        Resources.Register("ExplosionEffect", Effects.ExplosionTemplate);
        for (int i = 0; i < RimDesign.All.Length; i++) Resources.Register(WheelTemplateName(i), WheelTemplate(i));
    }

    public static string WheelTemplateName(int index) => "Wheel" + index;

    /// <summary>A catalogue wheel: one object carrying the wheel mesh, axle along x.</summary>
    public static Template WheelTemplate(int index) => Template.FromRoot(WheelTemplateName(index), go =>
        ContentObjects.AttachMesh(go, WheelBuilder.Get(index, CatalogueWheelRadius, CatalogueWheelWidth), ContentMaterials.Gloss));
}
