using System.Numerics;
using Hizawa.Engine;
using Raylib_cs;
using Material = Hizawa.Engine.Material;

namespace Hizawa.Desktop;

/// <summary>How a surface is shaded, from its material: second colour, pattern, emission, lit or not, detail texture.</summary>
public readonly record struct Surface(Vector4 Color2, int Pattern, float PatternScale, Vector3 Emission, bool Unlit, SurfaceDetail Detail = default)
{
    /// <summary>Vertex colours lit as they are: no pattern, no emission.</summary>
    public static Surface Plain { get; } = new(Vector4.One, 0, 1f, Vector3.Zero, false);

    /// <summary>Vertex colours as they are, whatever the light: what glows by itself.</summary>
    public static Surface Glowing { get; } = new(Vector4.One, 0, 1f, Vector3.Zero, true);

    /// <summary>Whether a detail texture is laid over it.</summary>
    public bool Textured => Detail.Texture is { Length: > 0 };

    /// <summary>The shading of a material; "noise" is baked into vertex colours, so it needs nothing here.</summary>
    public static Surface Of(Material m) => new(m.Color2, m.Pattern switch { "stripes" => 1, "windows" => 2, _ => 0 },
        MathF.Max(m.PatternScale, 1e-3f), m.Emission, m.Unlit, SurfaceDetail.Of(m));
}

/// <summary>A surface's detail texture: which, how many length units a repeat covers, and its drift in repeats a second.</summary>
public readonly record struct SurfaceDetail(string? Texture, Vector2 Scale, Vector2 Flow)
{
    /// <summary>The detail of a material: none unless its texture is one the renderer makes.</summary>
    public static SurfaceDetail Of(Material m) => SurfaceTextures.Knows(m.Texture)
        ? new(m.Texture, Vector2.Max(m.TextureScale, new Vector2(1e-3f)), m.TextureFlow)
        : default;

    /// <summary>
    /// The two layers' uniforms at a time: repeats per length unit in xy, offset in zw. The second layer, used only
    /// where the texture drifts, is a little finer and drifts the other way, so the two never slide as one.
    /// </summary>
    public (Vector4 A, Vector4 B, int Layers) Layers(double time)
    {
        var repeats = Vector2.One / Scale;
        var a = Drift(Flow, time);
        if (Flow == Vector2.Zero) return (new Vector4(repeats, a.X, a.Y), new Vector4(repeats, 0f, 0f), 1);
        var b = Drift(new Vector2(-Flow.Y, Flow.X) * 0.8f, time);
        return (new Vector4(repeats, a.X, a.Y), new Vector4(repeats * 1.37f, b.X, b.Y), 2);
    }

    // Offsets kept within one repeat, so that they stay exact however long the scene runs.
    private static Vector2 Drift(Vector2 flow, double time) =>
        new((float)(flow.X * time % 1.0), (float)(flow.Y * time % 1.0));
}

/// <summary>A lamp as the shaders take it, already in Raylib's frame.</summary>
public readonly record struct LampUniform(Vector4 Position, Vector4 Direction, Vector4 Color);

/// <summary>Where a lamp's light can fall (engine frame): within its range and, for a spot, within its cone.</summary>
/// <param name="Position">Where the lamp is.</param>
/// <param name="Range">How far its light reaches.</param>
/// <param name="Axis">Unit direction a spot shines along.</param>
/// <param name="HalfAngle">Half the cone's angle in radians; π for a lamp shining all round.</param>
public readonly record struct LampReach(Vector3 Position, float Range, Vector3 Axis, float HalfAngle)
{
    /// <summary>Whether any part of a sphere can be lit.</summary>
    public bool Reaches(Vector3 center, float radius)
    {
        var v = center - Position;
        float d = v.Length();
        if (d - radius > Range) return false;
        if (d <= radius || HalfAngle >= MathF.PI) return true;
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(v, Axis) / d, -1f, 1f));
        return off - MathF.Asin(radius / d) <= HalfAngle;
    }

    /// <summary>
    /// Whether any part of a box can be lit: a box (local corners min and max, placed by world) wholly behind a spot
    /// is not, however near, since a cone narrower than a half turn lies in front of its lamp. That leaves out the
    /// car that carries a headlight, whose sphere holds the lamp.
    /// </summary>
    public bool Reaches(Vector3 center, float radius, in Matrix4x4 world, Vector3 min, Vector3 max)
    {
        if (!Reaches(center, radius)) return false;
        if (HalfAngle >= MathF.PI * 0.5f) return true;
        var half = (max - min) * 0.5f;
        var middle = Vector3.Transform((min + max) * 0.5f, world);
        // How far the box reaches along the axis from its middle: each of its edges' share.
        float extent = half.X * MathF.Abs(Vector3.Dot(new Vector3(world.M11, world.M12, world.M13), Axis)) +
            half.Y * MathF.Abs(Vector3.Dot(new Vector3(world.M21, world.M22, world.M23), Axis)) +
            half.Z * MathF.Abs(Vector3.Dot(new Vector3(world.M31, world.M32, world.M33), Axis));
        return Vector3.Dot(middle - Position, Axis) + extent > 0f;
    }

    /// <summary>Whether anything at least a distance from a point can be lit: nothing beyond the lamp's range can.</summary>
    public bool ReachesBeyond(Vector3 point, float distance) => Vector3.Distance(point, Position) + Range >= distance;
}

/// <summary>What every lit draw of a frame shares: camera, sun, ambient, fog and the lamps.</summary>
public sealed class FrameLighting
{
    /// <summary>Camera position (Raylib frame).</summary>
    public Vector3 CameraPosition;

    /// <summary>Direction the sunlight travels (Raylib frame).</summary>
    public Vector3 SunDirection = -Vector3.UnitY;

    /// <summary>Sun colour times intensity.</summary>
    public Vector3 SunColor;

    /// <summary>Ambient light.</summary>
    public Vector3 Ambient;

    /// <summary>Fog start and end distances.</summary>
    public float FogStart, FogEnd;

    /// <summary>Fog colour.</summary>
    public Vector3 FogColor;

    /// <summary>How wet the line looks, 0 dry to 1 soaked.</summary>
    public float Wetness;

    /// <summary>The sky's colour that wet ground catches at grazing angles.</summary>
    public Vector3 Sheen;

    /// <summary>Seconds since the scene started, for what drifts (the sea).</summary>
    public double Time;

    /// <summary>Lamps lit per vertex.</summary>
    public List<LampUniform> VertexLamps { get; } = [];

    /// <summary>Lamps lit per pixel.</summary>
    public List<LampUniform> PixelLamps { get; } = [];

    /// <summary>Where the per-pixel lamps reach.</summary>
    public List<LampReach> PixelReach { get; } = [];

    /// <summary>Where each lamp lit per vertex reaches, in the order of <see cref="VertexLamps"/>.</summary>
    public List<LampReach> VertexReach { get; } = [];
}

/// <summary>One compiled variant of the lit program with its uniform locations and a Raylib material that uses it.</summary>
public sealed class LitProgram
{
    private readonly int _camPos, _sunDir, _sunColor, _ambient, _fog, _fogColor, _unlit, _vertexCount, _vPos, _vDir, _vColor;
    private readonly int _pixelCount, _pPos, _pDir, _pColor, _color2, _pattern, _patternScale, _emission, _wet, _sheen;
    private readonly int _texA, _texB, _texLayers;
    private readonly Vector4[] _pos = new Vector4[Shaders.MaxVertexLights], _dir = new Vector4[Shaders.MaxVertexLights], _col = new Vector4[Shaders.MaxVertexLights];
    private readonly List<LampUniform> _chosen = [];
    private Surface? _surface;
    private int _pixelMask = -1;
    private int _vertexMask = NoMask;
    private float _wetSet = -1f;

    // No lamps chosen yet this frame.
    private const int NoMask = int.MinValue;

    /// <summary>Compiles the variant; instanced ones take the model matrix per instance.</summary>
    public unsafe LitProgram(LitKind kind, bool instanced)
    {
        Instanced = instanced;
        Kind = kind;
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(kind, instanced), Shaders.LitFragment(kind));
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the lit shader did not compile");
        // DrawMeshInstanced sends the per-instance matrix to the attribute whose location sits in the model-matrix slot.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        Shader = shader;
        int U(string name) => Raylib.GetShaderLocation(shader, name);
        (_camPos, _sunDir, _sunColor, _ambient, _fog, _fogColor, _unlit) = (U("camPos"), U("sunDir"), U("sunColor"), U("ambient"), U("fog"), U("fogColor"), U("unlit"));
        (_vertexCount, _vPos, _vDir, _vColor) = (U("vertexLightCount"), U("vLightPos"), U("vLightDir"), U("vLightColor"));
        (_pixelCount, _pPos, _pDir, _pColor) = (U("pixelLightCount"), U("pLightPos"), U("pLightDir"), U("pLightColor"));
        (_color2, _pattern, _patternScale, _emission) = (U("color2"), U("pattern"), U("patternScale"), U("emission"));
        (_wet, _sheen) = (U("wet"), U("sheen"));
        (_texA, _texB, _texLayers) = (U("texA"), U("texB"), U("texLayers"));
    }

    /// <summary>Takes the model matrix per instance.</summary>
    public bool Instanced { get; }

    /// <summary>Which variant.</summary>
    public LitKind Kind { get; }

    /// <summary>The compiled program.</summary>
    public Shader Shader { get; }

    /// <summary>The Raylib material to draw with.</summary>
    public Raylib_cs.Material Material;

    /// <summary>Sets the frame's camera, sun, ambient, fog and lamps.</summary>
    public void SetFrame(FrameLighting f)
    {
        Set(_camPos, f.CameraPosition);
        Set(_sunDir, f.SunDirection);
        Set(_sunColor, f.SunColor);
        Set(_ambient, f.Ambient);
        float span = MathF.Max(f.FogEnd - f.FogStart, 1e-3f);
        Raylib.SetShaderValue(Shader, _fog, new Vector2(f.FogStart, 1f / span), ShaderUniformDataType.Vec2);
        Set(_fogColor, f.FogColor);
        Set(_sheen, f.Sheen);
        _wetSet = -1f;
        _surface = null;
        _pixelMask = -1;
        _vertexMask = NoMask;
    }

    /// <summary>Sets which of the frame's per-pixel lamps (a bit each) this draw evaluates, so pixels skip lamps that cannot reach them.</summary>
    public void SetPixelLamps(FrameLighting f, int mask)
    {
        if (!Shaders.PixelLit(Kind) || mask == _pixelMask) return;
        _pixelMask = mask;
        _chosen.Clear();
        for (int i = 0; i < f.PixelLamps.Count; i++)
            if ((mask & (1 << i)) != 0) _chosen.Add(f.PixelLamps[i]);
        SetLamps(_chosen, _pixelCount, _pPos, _pDir, _pColor, Shaders.MaxPixelLights);
    }

    /// <summary>
    /// Sets the lamps lit per vertex to those of the frame's whose bit is set; what a lamp does not reach it lights
    /// with nothing, so leaving it out changes no pixel and saves its sums on every vertex.
    /// </summary>
    public void SetVertexLamps(FrameLighting f, int mask)
    {
        if (!Shaders.VertexLit(Kind) || mask == _vertexMask) return;
        _vertexMask = mask;
        _chosen.Clear();
        for (int i = 0; i < f.VertexLamps.Count; i++)
            if ((mask & (1 << i)) != 0) _chosen.Add(f.VertexLamps[i]);
        SetLamps(_chosen, _vertexCount, _vPos, _vDir, _vColor, Shaders.MaxVertexLights);
    }

    /// <summary>Sets how wet the next draws look (0 for what the rain does not reach) unless it is already so.</summary>
    public void SetWet(float wetness)
    {
        if (wetness == _wetSet) return;
        _wetSet = wetness;
        Raylib.SetShaderValue(Shader, _wet, wetness, ShaderUniformDataType.Float);
    }

    /// <summary>Sets a surface's shading unless it is the one already set; a detail texture comes from the set.</summary>
    public void SetSurface(Surface s, SurfaceTextureSet? textures = null, double time = 0)
    {
        if (_surface == s) return;
        _surface = s;
        SetDetail(s.Detail, textures, time);
        Raylib.SetShaderValue(Shader, _color2, s.Color2, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _pattern, s.Pattern, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _patternScale, s.PatternScale, ShaderUniformDataType.Float);
        Set(_emission, s.Emission);
        Raylib.SetShaderValue(Shader, _unlit, s.Unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>Frees the program.</summary>
    public void Unload()
    {
        // The textures belong to their set: the material must not free them.
        SetTexture(DefaultTexture);
        Raylib.UnloadMaterial(Material);
    }

    private static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    // Binds a surface's detail texture and its layers; programs without the texture stage have no such uniforms.
    private void SetDetail(SurfaceDetail detail, SurfaceTextureSet? textures, double time)
    {
        if (_texLayers < 0) return;
        if (detail.Texture is not { Length: > 0 } name || textures?.Get(name) is not { } texture)
        {
            Raylib.SetShaderValue(Shader, _texLayers, 0, ShaderUniformDataType.Int);
            return;
        }
        var (a, b, layers) = detail.Layers(time);
        SetTexture(texture);
        Raylib.SetShaderValue(Shader, _texA, a, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _texB, b, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _texLayers, layers, ShaderUniformDataType.Int);
    }

    private unsafe void SetTexture(Texture2D texture) => Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;

    private void Set(int location, Vector3 v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec3);

    private void SetLamps(List<LampUniform> lamps, int countLocation, int pos, int dir, int color, int max)
    {
        int n = Math.Min(lamps.Count, max);
        Raylib.SetShaderValue(Shader, countLocation, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        for (int i = 0; i < n; i++) (_pos[i], _dir[i], _col[i]) = (lamps[i].Position, lamps[i].Direction, lamps[i].Color);
        Raylib.SetShaderValueV(Shader, pos, _pos, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(Shader, dir, _dir, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(Shader, color, _col, ShaderUniformDataType.Vec4, n);
    }
}

/// <summary>Every variant of the lit program, picked per surface for the frame's lighting, each given the frame's uniforms once.</summary>
public sealed class LitPrograms
{
    private readonly LitProgram[] _programs;
    private readonly bool[] _ready;
    private FrameLighting _frame = new();
    private bool _lamps;

    /// <summary>The detail textures surfaces ask for, read the first time one is asked for and kept.</summary>
    public SurfaceTextureSet Textures { get; }

    /// <summary>Whether the draws that follow stand out in the weather (the line, the scenery) and so look wet in rain.</summary>
    public bool Outdoors { get; set; }

    /// <summary>Compiles every variant; detail textures come from the content when it has them.</summary>
    public LitPrograms(IContentSource? content = null)
    {
        Textures = new SurfaceTextureSet(content);
        _programs = [.. Enum.GetValues<LitKind>().SelectMany(k => new[] { new LitProgram(k, false), new LitProgram(k, true) })];
        _ready = new bool[_programs.Length];
    }

    /// <summary>Starts a frame: its lighting, and whether lamps are lit (night).</summary>
    public void BeginFrame(FrameLighting frame, bool lamps)
    {
        _frame = frame;
        _lamps = lamps;
        Array.Clear(_ready);
    }

    /// <summary>
    /// The program for a surface, with the surface's uniforms set. At night each draw evaluates per pixel only the
    /// lamps that reach its bounding sphere (engine frame), and what none reaches gets its lamps per vertex only;
    /// without a sphere every lamp is taken to reach it.
    /// </summary>
    public LitProgram Use(Surface surface, bool instanced, Vector3 center = default, float radius = float.PositiveInfinity) =>
        Use(surface, instanced, _lamps ? ReachMask(center, radius) : 0, _lamps ? Reach(_frame.VertexReach, center, radius) : 0);

    /// <summary>
    /// As <see cref="Use(Surface, bool, Vector3, float)"/> for one shape drawn by itself, whose box (local corners,
    /// placed by world) tells the lamps that cannot reach it more closely than its sphere.
    /// </summary>
    public LitProgram Use(Surface surface, Vector3 center, float radius, in Matrix4x4 world, Vector3 min, Vector3 max)
    {
        if (!_lamps) return Use(surface, instanced: false, 0, 0);
        return Use(surface, instanced: false, Reach(_frame.PixelReach, center, radius, world, min, max), Reach(_frame.VertexReach, center, radius, world, min, max));
    }

    /// <summary>As <see cref="Use(Surface, bool, Vector3, float)"/> for what lies at least a distance from a point (far copies of instanced items).</summary>
    public LitProgram UseBeyond(Surface surface, bool instanced, Vector3 point, float distance) =>
        Use(surface, instanced, _lamps ? Beyond(_frame.PixelReach, point, distance) : 0, _lamps ? Beyond(_frame.VertexReach, point, distance) : 0);


    /// <summary>
    /// As <see cref="Use(Surface, bool, Vector3, float)"/>, with the reaching lamps already worked out (a bit each),
    /// per pixel and per vertex; without the per-vertex ones every lamp lit per vertex is taken to reach.
    /// </summary>
    public LitProgram Use(Surface surface, bool instanced, int pixelLamps, int vertexLamps = -1)
    {
        var kind = KindFor(surface, _lamps, pixelLamps);
        int index = (int)kind * 2 + (instanced ? 1 : 0);
        var program = _programs[index];
        if (!_ready[index])
        {
            program.SetFrame(_frame);
            _ready[index] = true;
        }
        program.SetSurface(surface, Textures, _frame.Time);
        program.SetWet(Outdoors ? _frame.Wetness : 0f);
        program.SetPixelLamps(_frame, pixelLamps);
        program.SetVertexLamps(_frame, vertexLamps);
        return program;
    }

    /// <summary>
    /// The variant a surface is drawn with: by day per vertex, with the pattern or detail texture stage where it has
    /// one; at night the full program where a pattern is to be drawn, the program that adds only the per-pixel lamps
    /// to a colour finished per vertex wherever one of them reaches something lit, elsewhere everything per vertex.
    /// By moonlight alone a detail texture moves a pixel by a step or two, and reading it costs the night, the
    /// tightest of the frame budget, about a fifth, so at night it lies over the per-pixel lamps' light only; each
    /// texture keeps its surface's mean brightness, so the edge of a lamp's reach shows no seam.
    /// </summary>
    public static LitKind KindFor(Surface surface, bool lamps, int pixelLamps) =>
        !lamps ? (surface.Pattern != 0 ? LitKind.Patterned : surface.Textured ? LitKind.Textured : LitKind.Plain)
            : surface.Pattern != 0 ? LitKind.Night
            : pixelLamps == 0 || surface.Unlit ? LitKind.NightPlain
            : surface.Textured ? LitKind.NightLampTextured : LitKind.NightLamp;

    /// <summary>Which per-pixel lamps (a bit each) reach a sphere; all of them without one.</summary>
    public int ReachMask(Vector3 center, float radius) => Reach(_frame.PixelReach, center, radius);

    /// <summary>Which lamps lit per vertex (a bit each) reach a sphere; none when no lamp is lit.</summary>
    public int VertexReachMask(Vector3 center, float radius) => _lamps ? Reach(_frame.VertexReach, center, radius) : 0;

    private static int Reach(List<LampReach> lamps, Vector3 center, float radius, in Matrix4x4 world, Vector3 min, Vector3 max)
    {
        int mask = 0;
        for (int i = 0; i < lamps.Count; i++)
            if (lamps[i].Reaches(center, radius, world, min, max)) mask |= 1 << i;
        return mask;
    }

    private static int Beyond(List<LampReach> lamps, Vector3 point, float distance)
    {
        int mask = 0;
        for (int i = 0; i < lamps.Count; i++)
            if (lamps[i].ReachesBeyond(point, distance)) mask |= 1 << i;
        return mask;
    }

    private static int Reach(List<LampReach> lamps, Vector3 center, float radius)
    {
        int mask = 0;
        for (int i = 0; i < lamps.Count; i++)
            if (float.IsPositiveInfinity(radius) || lamps[i].Reaches(center, radius)) mask |= 1 << i;
        return mask;
    }

    /// <summary>Frees every variant and the textures.</summary>
    public void Unload()
    {
        foreach (var p in _programs) p.Unload();
        Textures.Unload();
    }

}

/// <summary>The sky program and its screen-covering grid.</summary>
public sealed class SkyProgram
{
    private const int Columns = 8, Rows = 32;
    private readonly int _right, _up, _forward, _tanHalf, _top, _horizon, _fogColor;
    private readonly GpuMesh _grid;
    private readonly MeshData _gridData;
    private readonly bool[] _shown = new bool[Columns * Rows];
    private readonly bool[] _wanted = new bool[Columns * Rows];

    /// <summary>Compiles the program and uploads the grid.</summary>
    public SkyProgram()
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the sky shader did not compile");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        Shader = shader;
        int U(string name) => Raylib.GetShaderLocation(shader, name);
        (_right, _up, _forward, _tanHalf, _top, _horizon, _fogColor) = (U("camRight"), U("camUp"), U("camForward"), U("tanHalf"), U("skyTop"), U("skyHorizon"), U("fogColor"));
        // A grid in screen coordinates, rows fine enough for the horizon band. The conversion turns triangles, so
        // they are given clockwise to come out counter-clockwise (front-facing) on screen.
        var mesh = new MeshData();
        for (int j = 0; j <= Rows; j++)
        {
            float y = 2f * j / Rows - 1f;
            for (int i = 0; i <= Columns; i++) mesh.AddVertex(new Vector3(2f * i / Columns - 1f, y, 0f), Vector3.UnitZ, Vector2.Zero, 0xFFFFFFFF);
        }
        for (int j = 0; j < Rows; j++)
            for (int i = 0; i < Columns; i++)
            {
                int a = j * (Columns + 1) + i, b = a + 1, c = a + Columns + 2, d = a + Columns + 1;
                mesh.AddTriangle(a, c, b);
                mesh.AddTriangle(a, d, c);
            }
        _gridData = mesh;
        _grid = GpuMesh.Upload(mesh);
        Array.Fill(_shown, true);
    }

    /// <summary>The compiled program.</summary>
    public Shader Shader { get; }

    /// <summary>The Raylib material to draw with.</summary>
    public Raylib_cs.Material Material;

    /// <summary>
    /// Draws the sky behind everything already drawn, for a view and the sky's colours. Below the horizon the sky is
    /// the fog colour the screen was cleared to, so only grid cells reaching above it are drawn: that spares a depth
    /// test for every pixel of the ground. Returns the triangles drawn.
    /// </summary>
    public int Draw(in ViewVolume view, Vector3 top, Vector3 horizon, Vector3 fogColor)
    {
        bool any = false, changed = false;
        for (int j = 0; j < Rows; j++)
            for (int i = 0; i < Columns; i++)
            {
                bool above = false;
                for (int k = 0; k < 4; k++)
                {
                    float x = 2f * (i + (k & 1)) / Columns - 1f, y = 2f * (j + (k >> 1)) / Rows - 1f;
                    var dir = view.Forward + x * view.TanHalfWidth * view.Right + y * view.TanHalfHeight * view.Up;
                    above |= dir.Y > 0f;
                }
                _wanted[j * Columns + i] = above;
                any |= above;
                changed |= above != _shown[j * Columns + i];
            }
        if (!any) return 0;
        if (changed)
        {
            Array.Copy(_wanted, _shown, _shown.Length);
            var indices = new List<int>();
            for (int c = 0; c < _shown.Length; c++)
                if (_shown[c]) indices.AddRange(_gridData.Indices.GetRange(c * 6, 6));
            _grid.DrawOnly(indices);
        }
        // Only the heights of the view directions matter, and y is the same in both frames.
        Raylib.SetShaderValue(Shader, _right, view.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _up, view.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _forward, view.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _tanHalf, new Vector2(view.TanHalfWidth, view.TanHalfHeight), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _top, top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _horizon, horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.DrawMesh(_grid.Mesh, Material, Matrix4x4.Identity);
        return _grid.Triangles;
    }

    /// <summary>Frees the program and the grid.</summary>
    public void Unload()
    {
        _grid.Unload();
        Raylib.UnloadMaterial(Material);
    }
}
