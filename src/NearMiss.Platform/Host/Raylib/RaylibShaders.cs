namespace NearMiss.Platform.Host.Raylib;

/// <summary>The scene shader: one directional light, ambient, specular, fog, up to 8 point/spot lights, emission.</summary>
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

    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec2 texScale;
        uniform int useTexture;
        uniform float gloss;
        uniform int unlit;
        uniform int twoSided;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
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
            // texture rows are stored top first; v = 0 is the bottom
            if (useTexture == 1) base *= texture(texture0, vec2(fragUv.x, 1.0 - fragUv.y) * texScale);
            vec3 col = base.rgb;
            vec3 V = normalize(viewPos - fragPos);
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                if (twoSided == 1 && dot(n, V) < 0.0) n = -n;
                float shin = mix(8.0, 96.0, gloss);
                vec3 L = normalize(-sunDir);
                float nd = max(dot(n, L), 0.0);
                vec3 diffuse = ambient + sunColor * nd;
                vec3 shine = sunColor * (nd > 0.0 ? pow(max(dot(n, normalize(L + V)), 0.0), shin) * gloss : 0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPos[i].xyz - fragPos;
                    float dist = length(d);
                    // most of the screen is out of most lamps' reach
                    if (dist >= lightPos[i].w) continue;
                    vec3 l = d / max(dist, 0.0001);
                    // bright across most of the range, fading smoothly to nothing at its end
                    float r = dist / lightPos[i].w;
                    float att = 1.0 - r * r;
                    att *= att;
                    if (lightColor[i].w > 0.5)
                    {
                        float cd = dot(-l, lightDir[i].xyz);
                        att *= smoothstep(lightDir[i].w, mix(lightDir[i].w, 1.0, 0.25), cd);
                    }
                    float ndl = max(dot(n, l), 0.0);
                    diffuse += lightColor[i].rgb * ndl * att;
                    shine += lightColor[i].rgb * (ndl > 0.0 ? pow(max(dot(n, normalize(l + V)), 0.0), shin) * gloss * att : 0.0);
                }
                col = base.rgb * diffuse + shine;
                if (reflection > 0.0)
                {
                    // the sky mirrored at glancing angles (Schlick), stronger on glossier surfaces
                    float f = 1.0 - max(dot(n, V), 0.0);
                    float f2 = f * f;
                    col = mix(col, skyColor, clamp(f2 * f2 * f * gloss * reflection * reflectTint, 0.0, 1.0));
                }
            }
            col += emission;
            if (fogMode != 0)
            {
                float dist = length(viewPos - fragPos);
                float f;
                if (fogMode == 1) f = (dist - fogParams.y) / max(fogParams.z - fogParams.y, 0.0001);
                else if (fogMode == 2) f = 1.0 - exp(-fogParams.x * dist);
                else { float k = fogParams.x * dist; f = 1.0 - exp(-k * k); }
                col = mix(col, fogColor, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(col, base.a);
        }
        """;
}
