namespace NearMiss.Platform.Host.Raylib;

/// <summary>
/// The scene shader: one directional light, ambient, specular, sky reflection, fog, up to 8 point/spot lights,
/// emission. It is compiled in variants (<see cref="Fragment"/>) that leave out what a draw does not use: a software
/// rasteriser runs every instruction of a shader for every pixel, branches on uniforms included.
/// </summary>
internal static class RaylibShaders
{
    public const int MaxLights = 8;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int skyDepth;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragUv = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // the sky lies on the far plane: drawn after the scene, it shades only what nothing covers
            if (skyDepth == 1) gl_Position.z = gl_Position.w;
        }
        """;

    /// <summary>The fragment shader of one variant.</summary>
    /// <param name="lit">Sun, ambient, specular and sky reflection (else the colour as it is, plus emission).</param>
    /// <param name="textured">Multiplies by the main texture.</param>
    /// <param name="lamps">Adds the point and spot lights (lit variants only).</param>
    public static string Fragment(bool lit, bool textured, int lamps)
    {
        string defines = (lit ? "#define LIT\n" : "") + (textured ? "#define TEXTURED\n" : "") + (lit && lamps > 0 ? $"#define LAMPS {lamps}\n" : "");
        return "#version 330\n" + defines + FragmentBody;
    }

    // lightPos: xyz position, w 1 / range²; lightColor: rgb colour × intensity, w 1 / width of a spot's soft edge (0: a
    // point light); lightDir: xyz a spot's axis, w the cosine of its outer half angle. toSun points towards the sun.
    private const string FragmentBody = """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec2 texScale;
        uniform float gloss;
        uniform int twoSided;
        uniform vec3 viewPos;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform float reflection;
        uniform vec3 reflectTint;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightDir[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            // texture rows are stored top first; v = 0 is the bottom
            base *= texture(texture0, vec2(fragUv.x, 1.0 - fragUv.y) * texScale);
        #endif
            vec3 col = base.rgb;
            vec3 toEye = viewPos - fragPos;
            float eyeDist = length(toEye);
        #ifdef LIT
            vec3 V = toEye / max(eyeDist, 0.0001);
            vec3 n = normalize(fragNormal);
            if (twoSided == 1 && dot(n, V) < 0.0) n = -n;
            float shin = mix(8.0, 96.0, gloss);
            float nd = max(dot(n, toSun), 0.0);
            vec3 diffuse = ambient + sunColor * nd;
            vec3 shine = sunColor * (nd > 0.0 ? pow(max(dot(n, normalize(toSun + V)), 0.0), shin) * gloss : 0.0);
        #ifdef LAMPS
            for (int i = 0; i < LAMPS; i++)
            {
                vec3 d = lightPos[i].xyz - fragPos;
                float d2 = dot(d, d);
                // bright across most of the range, fading smoothly to nothing at its end
                float att = max(1.0 - d2 * lightPos[i].w, 0.0);
                att *= att;
                vec3 l = d * inversesqrt(max(d2, 1e-8));
                float t = clamp((dot(-l, lightDir[i].xyz) - lightDir[i].w) * lightColor[i].w, 0.0, 1.0);
                att *= lightColor[i].w > 0.0 ? t * t * (3.0 - 2.0 * t) : 1.0;
                float ndl = max(dot(n, l), 0.0);
                diffuse += lightColor[i].rgb * (ndl * att);
                vec3 h = l + V;
                float nh = max(dot(n, h), 0.0) * inversesqrt(max(dot(h, h), 1e-8));
                shine += lightColor[i].rgb * (ndl > 0.0 ? pow(nh, shin) * gloss * att : 0.0);
            }
        #endif
            col = base.rgb * diffuse + shine;
            if (reflection > 0.0)
            {
                // the sky mirrored at glancing angles (Schlick), stronger on glossier surfaces
                float f = 1.0 - max(dot(n, V), 0.0);
                float f2 = f * f;
                col = mix(col, skyColor, clamp(f2 * f2 * f * gloss * reflection * reflectTint, 0.0, 1.0));
            }
        #endif
            col += emission;
            if (fogMode != 0)
            {
                float f;
                if (fogMode == 1) f = (eyeDist - fogParams.y) / max(fogParams.z - fogParams.y, 0.0001);
                else if (fogMode == 2) f = 1.0 - exp(-fogParams.x * eyeDist);
                else { float k = fogParams.x * eyeDist; f = 1.0 - exp(-k * k); }
                col = mix(col, fogColor, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(col, base.a);
        }
        """;
}
