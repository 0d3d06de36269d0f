namespace Hizawa.Desktop;

/// <summary>Which variant of the lit program.</summary>
public enum LitKind
{
    /// <summary>Day, no pattern: everything per vertex.</summary>
    Plain,

    /// <summary>Day, a stripes or windows pattern worked out per pixel.</summary>
    Patterned,

    /// <summary>Night: lamps per vertex and per pixel, patterns too.</summary>
    Night,

    /// <summary>Night, for what lies out of reach of every per-pixel lamp: lamps per vertex, finished per vertex.</summary>
    NightPlain,

    /// <summary>Day, a detail texture: light and fog per vertex, the pixels multiply the texture in and add the rest.</summary>
    Textured,

    /// <summary>
    /// Night, no pattern, within reach of a per-pixel lamp: everything else finished per vertex, the pixels only add
    /// the per-pixel lamps' light.
    /// </summary>
    NightLamp,

    /// <summary>As <see cref="NightLamp"/>, with the detail texture laid over the per-pixel lamps' light.</summary>
    NightLampTextured,
}

/// <summary>
/// The renderer's GLSL 3.30 programs. Light and fog are worked out per vertex; only the few lamps nearest the camera
/// at night are evaluated per pixel. Day variants leave lamps out, since on this kind of machine every instruction
/// per vertex is paid on the one thread that feeds the rasteriser. All positions are in Raylib's frame.
/// </summary>
public static class Shaders
{
    /// <summary>Most lamps evaluated per vertex.</summary>
    public const int MaxVertexLights = 8;

    /// <summary>Most lamps evaluated per pixel.</summary>
    public const int MaxPixelLights = 4;

    // A lamp: xyz position and range; spot axis and cos of the outer half-angle (below -1.5 for a point light);
    // colour and cos of the inner half-angle (-1.5 for a point light).
    private const string Lamp = """
        vec3 lamp(vec3 pos, vec3 n, vec4 lp, vec4 ld, vec4 lc)
        {
            vec3 toLight = lp.xyz - pos;
            float d = length(toLight);
            vec3 l = toLight / max(d, 1e-4);
            float a = clamp(1.0 - d / lp.w, 0.0, 1.0);
            a *= a;
            if (ld.w > -1.5) a *= smoothstep(ld.w, lc.w, dot(-l, ld.xyz));
            // A little wrap so that ground met at a grazing angle (a headlight on the track) still lights up.
            return lc.rgb * a * (0.25 + 0.75 * max(dot(n, l), 0.0));
        }
        """;

    // What the pixels take for lamps of their own: where they are, which way they face, and the lamps.
    private static readonly string PixelLampInputs = $"""
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform int pixelLightCount;
        uniform vec4 pLightPos[{MaxPixelLights}];
        uniform vec4 pLightDir[{MaxPixelLights}];
        uniform vec4 pLightColor[{MaxPixelLights}];
        """;

    // A lamp per pixel, the same light as lamp() with fewer steps: no branch (a point lamp's cone bounds lie below
    // -1, so its smoothstep is 1 all round) and the normal as interpolated. The rasteriser runs every branch of a
    // program for every pixel, so only what is not there is saved.
    private const string PixelLamp = """
        vec3 pixelLamp(vec3 pos, vec3 n, vec4 lp, vec4 ld, vec4 lc)
        {
            vec3 t = lp.xyz - pos;
            float inv = inversesqrt(max(dot(t, t), 1e-8));
            float a = clamp(1.0 - dot(t, t) * inv / lp.w, 0.0, 1.0);
            a *= a * smoothstep(ld.w, lc.w, -dot(t, ld.xyz) * inv);
            return lc.rgb * (a * (0.25 + 0.75 * max(dot(n, t) * inv, 0.0)));
        }
        """;

    /// <summary>
    /// Vertex stage of the lit program. INSTANCED takes the model matrix per instance, VERTEX_LAMPS adds lamps per
    /// vertex, PIXEL_LAMPS hands position and normal on for lamps per pixel. Without FULL the whole colour (light,
    /// emission, fog) is finished here and the pixels only blend it, which matters most: filling pixels is what this
    /// machine spends most of its processor time on; LAMPED hands on too what the per-pixel lamps' light is
    /// multiplied by (the vertex colour, fogged).
    /// </summary>
    public static string LitVertex(LitKind kind, bool instanced) => Header(kind, instanced) + $$"""
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec3 camPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec2 fog;
        uniform int unlit;
        uniform float wet;
        uniform vec3 sheen;
        #ifdef FULL
        out vec4 fragAlbedo;
        out vec4 fragLight;
        out vec2 fragUv;
        out vec3 fragGloss;
        #else
        uniform vec3 emission;
        uniform vec3 fogColor;
        out vec4 fragColor;
        #endif
        #ifdef LAMPED
        out vec3 fragTint;
        #endif
        #ifdef VERTEX_LAMPS
        uniform int vertexLightCount;
        uniform vec4 vLightPos[{{MaxVertexLights}}];
        uniform vec4 vLightDir[{{MaxVertexLights}}];
        uniform vec4 vLightColor[{{MaxVertexLights}}];
        {{Lamp}}
        #endif
        #ifdef PIXEL_LAMPS
        out vec3 fragPos;
        out vec3 fragNormal;
        #endif
        {{DetailVertexDeclarations}}
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec4 light = vec4(1.0, 1.0, 1.0, 0.0);
            vec3 gloss = vec3(0.0);
            if (unlit == 0)
            {
                // Sky light is strongest on what faces up, the sun only on what faces it; fog goes in a.
                vec3 l = ambient * (0.85 + 0.15 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
        #ifdef VERTEX_LAMPS
                for (int i = 0; i < vertexLightCount; i++) l += lamp(world.xyz, n, vLightPos[i], vLightDir[i], vLightColor[i]);
        #endif
                light = vec4(l, clamp((distance(world.xyz, camPos) - fog.x) * fog.y, 0.0, 1.0));
                if (wet > 0.0)
                {
                    // Wet: what faces up darkens most and catches the sky where it is seen at a grazing angle.
                    float up = max(n.y, 0.0);
                    float w = wet * (0.4 + 0.6 * up);
                    light.rgb *= 1.0 - 0.4 * w;
                    float facing = max(dot(n, normalize(camPos - world.xyz)), 0.0);
                    gloss = sheen * (w * up * pow(1.0 - facing, 4.0));
                }
            }
        #ifdef TEXTURED
            fragTexA = vertexTexCoord * texA.xy + texA.zw;
            fragTexB = vertexTexCoord * texB.xy + texB.zw;
        #endif
        #ifdef FULL
            fragAlbedo = vertexColor;
            fragLight = light;
            fragUv = vertexTexCoord;
            fragGloss = gloss;
        #elif defined(LAMPED)
            fragColor = vec4(mix(vertexColor.rgb * light.rgb + emission + gloss, fogColor, light.a), vertexColor.a);
            fragTint = vertexColor.rgb * (1.0 - light.a);
        #elif defined(TEXTURED)
            // What the texture multiplies, fogged, and what is added after it: the same sum as below, split.
            fragColor = vec4(vertexColor.rgb * light.rgb * (1.0 - light.a), vertexColor.a);
            fragAdd = (emission + gloss) * (1.0 - light.a) + fogColor * light.a;
        #else
            fragColor = vec4(mix(vertexColor.rgb * light.rgb + emission + gloss, fogColor, light.a), vertexColor.a);
        #endif
        #ifdef PIXEL_LAMPS
            fragPos = world.xyz;
            fragNormal = n;
        #endif
        }
        """;

    /// <summary>Fragment stage of the lit program: for FULL variants pattern, light, emission, fog, and with PIXEL_LAMPS the per-pixel lamps.</summary>
    public static string LitFragment(LitKind kind) => Header(kind, false) + $$"""
        out vec4 finalColor;
        #ifdef FULL
        in vec4 fragAlbedo;
        in vec4 fragLight;
        in vec2 fragUv;
        in vec3 fragGloss;
        uniform int unlit;
        uniform vec4 color2;
        uniform int pattern;
        uniform float patternScale;
        uniform vec3 emission;
        uniform vec3 fogColor;
        #ifdef PIXEL_LAMPS
        {{PixelLampInputs}}
        {{Lamp}}
        #endif
        {{DetailFragment}}
        void main()
        {
            vec4 albedo = fragAlbedo;
            if (pattern == 1)
            {
                if (fract((fragUv.x + fragUv.y) / patternScale) >= 0.5) albedo = color2;
            }
            else if (pattern == 2)
            {
                vec2 cell = fract(fragUv / patternScale);
                if (cell.x > 0.18 && cell.x < 0.82 && cell.y > 0.3 && cell.y < 0.8) albedo = color2;
            }
            if (texLayers > 0) albedo.rgb *= detail();
            vec3 light = fragLight.rgb;
        #ifdef PIXEL_LAMPS
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                for (int i = 0; i < pixelLightCount; i++) light += lamp(fragPos, n, pLightPos[i], pLightDir[i], pLightColor[i]);
            }
        #endif
            vec3 c = albedo.rgb * light + emission + fragGloss;
            finalColor = vec4(mix(c, fogColor, fragLight.a), albedo.a);
        }
        #elif defined(LAMPED)
        // The colour as the vertices finished it, plus the per-pixel lamps. By moonlight alone a detail texture moves
        // a pixel by a step or two, so it is laid over the lamps' light only: the same look as beyond their reach,
        // where the program lit per vertex draws no texture.
        in vec4 fragColor;
        in vec3 fragTint;
        {{PixelLampInputs}}
        {{PixelLamp}}
        {{DetailFragment}}
        void main()
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < pixelLightCount; i++) sum += pixelLamp(fragPos, fragNormal, pLightPos[i], pLightDir[i], pLightColor[i]);
            finalColor = vec4(fragColor.rgb + fragTint * sum * detail(), fragColor.a);
        }
        #elif defined(TEXTURED)
        in vec4 fragColor;
        in vec3 fragAdd;
        {{DetailFragment}}
        void main()
        {
            finalColor = vec4(fragColor.rgb * detail() + fragAdd, fragColor.a);
        }
        #else
        in vec4 fragColor;
        void main()
        {
            finalColor = fragColor;
        }
        #endif
        """;

    // The detail texture's coordinates: repeats per unit in xy and a drift in zw, a second layer for moving water.
    private const string DetailVertexDeclarations = """
        #ifdef TEXTURED
        uniform vec4 texA;
        uniform vec4 texB;
        out vec2 fragTexA;
        out vec2 fragTexB;
        #endif
        #if defined(TEXTURED) && !defined(FULL) && !defined(LAMPED)
        out vec3 fragAdd;
        #endif
        """;

    // The detail texture as a multiplier of the colour (a texel of one half leaves it as it is); a second layer
    // drifting across the first makes moving water from one picture.
    private const string DetailFragment = """
        #ifdef TEXTURED
        uniform sampler2D texture0;
        uniform int texLayers;
        in vec2 fragTexA;
        in vec2 fragTexB;
        vec3 detail()
        {
            vec3 t = texture(texture0, fragTexA).rgb * 2.0;
            if (texLayers > 1) t *= texture(texture0, fragTexB).rgb * 2.0;
            return t;
        }
        #else
        const int texLayers = 0;
        vec3 detail() { return vec3(1.0); }
        #endif
        """;

    /// <summary>
    /// Vertex stage of the sky: a screen-covering grid at the far depth. The colour is worked out at each grid point
    /// from the height of its view direction (fog colour at the horizon, the horizon colour just above, the overhead
    /// colour at the top), so the pixels only blend.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        out vec3 skyColor;
        void main()
        {
            vec3 dir = camForward + vertexPosition.x * tanHalf.x * camRight + vertexPosition.y * tanHalf.y * camUp;
            float e = normalize(dir).y;
            vec3 c = mix(fogColor, skyHorizon, smoothstep(0.0, 0.06, e));
            skyColor = mix(c, skyTop, pow(clamp(e, 0.0, 1.0), 0.55));
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>Fragment stage of the sky.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(skyColor, 1.0);
        }
        """;

    /// <summary>Whether a variant lights with lamps per pixel.</summary>
    public static bool PixelLit(LitKind kind) => kind is LitKind.Night or LitKind.NightLamp or LitKind.NightLampTextured;

    /// <summary>Whether a variant lights with lamps per vertex.</summary>
    public static bool VertexLit(LitKind kind) => kind == LitKind.NightPlain || PixelLit(kind);

    private static string Header(LitKind kind, bool instanced) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") +
        (kind is LitKind.Patterned or LitKind.Night ? "#define FULL\n" : "") +
        (kind is LitKind.NightLamp or LitKind.NightLampTextured ? "#define LAMPED\n" : "") +
        (kind is LitKind.Patterned or LitKind.Night or LitKind.Textured or LitKind.NightLampTextured ? "#define TEXTURED\n" : "") +
        (VertexLit(kind) ? "#define VERTEX_LAMPS\n" : "") +
        (PixelLit(kind) ? "#define PIXEL_LAMPS\n" : "");
}
