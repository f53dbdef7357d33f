using System.Text.Json.Serialization;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// Grip, dust and skid sound per ground surface ("VPXAssets/VPX_GroundMaterials"). A surface is identified by the
/// collider's material name; entry 0 also serves ground whose material is not listed.
/// </summary>
public sealed class GroundMaterials
{
    public const string ResourcePath = "VPXAssets/VPX_GroundMaterials";

    public sealed class GroundMaterialFrictions
    {
        /// <summary>Collider material name that identifies this ground.</summary>
        public string groundMaterial = "";
        public float forwardStiffness = 1f;
        public float sidewaysStiffness = 1f;
        /// <summary>Slip above which dust is emitted.</summary>
        public float slip = 0.25f;
        /// <summary>Wheel damping rate on this ground.</summary>
        public float damp = 1f;
        [JsonIgnore] public Template? groundParticles;
        [JsonIgnore] public AudioClip? groundSound;
    }

    private static GroundMaterials? s_instance;

    public static GroundMaterials? Instance => s_instance ??= Content.VehicleContent.Fill(Resources.Load<GroundMaterials>(ResourcePath));

    public static void ClearCache() => s_instance = null;

    public GroundMaterialFrictions[] frictions = { new() };

    public bool useTerrainSplatMapForGroundFrictions;
    public string? terrainPhysicMaterial;
    public int[] terrainSplatMapIndex = Array.Empty<int>();
}
