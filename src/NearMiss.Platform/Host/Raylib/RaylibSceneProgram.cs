using Raylib_cs;

namespace NearMiss.Platform.Host.Raylib;

// the folder's namespace would hide the binding's static class
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// One compiled variant of the scene shader with its uniform locations, and what this program was last given: GL
/// keeps uniforms per program, so the scene's values are set once per camera view in each program used, and the
/// lights only when a draw needs others. Main loop only.
/// </summary>
internal sealed class RaylibSceneProgram
{
    public readonly bool Lit, Textured;
    public readonly int Lamps;
    public Shader Shader;
    public int Mvp, Model, Normal, Diffuse, Emission, TexScale, Gloss, TwoSided, ViewPos, ToSun, SunColor, Ambient,
        FogMode, FogColor, FogParams, LightCount, LightPos, LightColor, LightDir, Texture, SkyColor, Reflection, ReflectTint, SkyDepth;
    /// <summary>The camera view whose scene values this program holds.</summary>
    public int View = -1;
    /// <summary>The candidate lights (bits) this program was given in this view, while <see cref="LightsValid"/>.</summary>
    public uint LightMask;
    public bool LightsValid;

    public RaylibSceneProgram(bool lit, bool textured, int lamps) { Lit = lit; Textured = textured; Lamps = lamps; }

    public uint Id => Shader.Id;

    /// <summary>Compiles the variant; false (drawing with the default shader) when the driver refuses it.</summary>
    public bool Load()
    {
        Shader = Raylib.LoadShaderFromMemory(RaylibShaders.Vertex, RaylibShaders.Fragment(Lit, Textured, Lamps));
        bool ok = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        int L(string n) => Raylib.GetShaderLocation(Shader, n);
        Mvp = L("mvp"); Model = L("matModel"); Normal = L("matNormal"); Diffuse = L("colDiffuse"); Emission = L("emission");
        TexScale = L("texScale"); Gloss = L("gloss"); TwoSided = L("twoSided"); ViewPos = L("viewPos"); ToSun = L("toSun");
        SunColor = L("sunColor"); Ambient = L("ambient"); FogMode = L("fogMode"); FogColor = L("fogColor"); FogParams = L("fogParams");
        LightCount = L("lightCount"); LightPos = L("lightPos"); LightColor = L("lightColor"); LightDir = L("lightDir");
        Texture = L("texture0"); SkyColor = L("skyColor"); Reflection = L("reflection"); ReflectTint = L("reflectTint"); SkyDepth = L("skyDepth");
        return ok;
    }

    public void Unload()
    {
        if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
        Shader = default;
    }
}
