using System.Numerics;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// Anti-aliasing as a pass after the 3D view: the view is drawn into a texture (<see cref="ViewTarget"/>), then copied to
/// the screen by a program that finds edges by the contrast of each pixel's neighbours and blends along them. Flat
/// areas (most of a frame) leave after five reads; the cab layer is drawn afterwards, untouched. Multisampling was
/// weighed against it on this machine (docs/performance.md).
/// </summary>
public sealed class EdgeSmoothing
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lnw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float lne = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float lsw = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float lse = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lm = luma(m);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            // Too little contrast to be an edge: the pixel stays as it is.
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            // Across the edge's gradient, then along the edge, as far as eight pixels where it is long and shallow.
            vec2 dir = vec2((lsw + lse) - (lnw + lne), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 b = 0.5 * a + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4(lb < lo || lb > hi ? a : b, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel;

    /// <summary>Compiles the program.</summary>
    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the edge smoothing shader did not compile");
        _texel = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>Starts copying a view of a size (in pixels) through the program (<see cref="ViewTarget"/> draws it).</summary>
    public void Begin(int width, int height)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
    }

    /// <summary>Ends the copy.</summary>
    public void End() => Raylib.EndShaderMode();

    /// <summary>Frees the program.</summary>
    public void Unload() => Raylib.UnloadShader(_shader);
}
