using System.Numerics;
using Hizawa.Engine;
using Raylib_cs;

namespace Hizawa.Desktop;

/// <summary>
/// Draws the weather after the opaque passes, blended and without writing depth: the drops on the cab's glass as
/// instanced discs lit like the rest of the scene, and each active rain as one instanced call of thin streaks. The
/// streaks' places are fixed seeds; the vertex stage makes them fall, wraps them into a box that goes with the camera
/// and turns each to face it, so a frame costs one call and no upload beyond the seeds.
/// </summary>
public sealed class RainRenderer
{
    private const int DropSides = 10;

    private readonly RainProgram _program = new();
    private readonly GpuMesh _streak;
    private readonly GpuMesh _drop;
    private Matrix4x4[] _seeds = [];
    private Matrix4x4[] _drops = new Matrix4x4[256];

    /// <summary>Uploads the streak and the drop meshes.</summary>
    public RainRenderer()
    {
        var streak = new MeshData();
        // x: across the streak (-1 to 1), y: along it from its head (0) to its tail (1).
        foreach (var (x, y) in new[] { (-1f, 0f), (1f, 0f), (1f, 1f), (-1f, 1f) }) streak.AddVertex(new Vector3(x, y, 0f), Vector3.UnitZ, Vector2.Zero, 0xFFFFFFFF);
        streak.AddTriangle(0, 1, 2);
        streak.AddTriangle(0, 2, 3);
        _streak = GpuMesh.Upload(streak);
        _drop = GpuMesh.Upload(DropMesh());
    }

    /// <summary>Draws the drops of every shown pane and every shown rain; returns the draw calls and triangles.</summary>
    public unsafe (int Calls, int Triangles) Draw(in ViewVolume view, FrameLighting frame, LitPrograms programs,
        List<RainGlass> panes, List<RainFall> rains, float time)
    {
        int calls = 0, triangles = 0;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        int n = 0;
        foreach (var pane in panes)
        {
            if (!Shown(pane) || pane.Drops.Count == 0) continue;
            var toWorld = pane.Transform.LocalToWorld;
            var size = pane.Size;
            if (!view.Sees(pane.Transform.Position, 0.5f * MathF.Max(size.X, size.Y) + 0.05f)) continue;
            if (_drops.Length < n + pane.Drops.Count) Array.Resize(ref _drops, (n + pane.Drops.Count) * 2);
            foreach (var d in pane.Drops)
                _drops[n++] = Frames.ToRaylib(Matrix4x4.CreateScale(d.Size, d.Size, 1f) * Matrix4x4.CreateTranslation(d.Position.X, d.Position.Y, 0f) * toWorld);
        }
        if (n > 0)
        {
            fixed (Matrix4x4* p = _drops) Raylib.DrawMeshInstanced(_drop.Mesh, programs.Use(Surface.Plain, instanced: true, 0).Material, p, n);
            calls++;
            triangles += _drop.Triangles * n;
        }
        foreach (var rain in rains)
        {
            if (!Shown(rain) || rain.Count <= 0) continue;
            int count = Math.Min(rain.Count, RainFall.MaxCount);
            if (_seeds.Length < count) _seeds = Seeds(count);
            _program.Set(view, frame, rain, time);
            fixed (Matrix4x4* p = _seeds) Raylib.DrawMeshInstanced(_streak.Mesh, _program.Material, p, count);
            calls++;
            triangles += 2 * count;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return (calls, triangles);
    }

    /// <summary>Frees the program and the meshes.</summary>
    public void Unload()
    {
        _program.Unload();
        _streak.Unload();
        _drop.Unload();
    }

    private static bool Shown(Component c) => c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;

    // Where each streak sits in the box, fixed: the same rain every run.
    private static Matrix4x4[] Seeds(int count)
    {
        var random = new GameRandom(20260);
        var seeds = new Matrix4x4[count];
        for (int i = 0; i < count; i++)
            seeds[i] = Frames.ToRaylib(Matrix4x4.CreateTranslation(random.Value, random.Value, random.Value));
        return seeds;
    }

    // A drop one unit across: clear in the middle where it shows what is behind, a brighter rim where it bends the
    // sky's light, and a small highlight.
    private static MeshData DropMesh()
    {
        var mesh = new MeshData();
        uint middle = MeshData.Pack(new Vector4(0.85f, 0.9f, 0.95f, 0.12f));
        uint rim = MeshData.Pack(new Vector4(0.95f, 0.97f, 1f, 0.55f));
        uint shade = MeshData.Pack(new Vector4(0.2f, 0.23f, 0.27f, 0.45f));
        int centre = mesh.AddVertex(new Vector3(0.08f, 0.1f, 0f), Vector3.UnitZ, Vector2.Zero, middle);
        for (int i = 0; i < DropSides; i++)
        {
            float a = MathF.Tau * i / DropSides;
            // The lower edge is darker: the drop's shadowed side.
            var colour = MathF.Sin(a) < -0.3f ? shade : rim;
            mesh.AddVertex(new Vector3(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), 0f), Vector3.UnitZ, Vector2.Zero, colour);
        }
        for (int i = 0; i < DropSides; i++) mesh.AddTriangle(centre, 1 + i, 1 + (i + 1) % DropSides);
        return mesh;
    }
}

/// <summary>The rain's streak program: falling, wrapped round the camera, kept out of the shelter, facing the camera.</summary>
public sealed class RainProgram
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 camPos;
        uniform vec3 box;
        uniform vec3 velocity;
        uniform float time;
        uniform vec2 streak;
        uniform vec4 color;
        uniform vec3 lightColor;
        uniform vec3 shelterCenter;
        uniform vec3 shelterX;
        uniform vec3 shelterY;
        uniform vec3 shelterZ;
        uniform vec3 shelterHalf;
        out vec4 fragColor;
        bool sheltered(vec3 p)
        {
            vec3 d = p - shelterCenter;
            return abs(dot(d, shelterX)) < shelterHalf.x && abs(dot(d, shelterY)) < shelterHalf.y && abs(dot(d, shelterZ)) < shelterHalf.z;
        }
        void main()
        {
            vec3 seed = fract(instanceTransform[3].xyz);
            vec3 p = seed * box + velocity * time;
            vec3 rel = mod(p - camPos + 0.5 * box, box) - 0.5 * box;
            vec3 head = camPos + rel;
            vec3 dir = normalize(velocity);
            vec3 tail = head - dir * streak.x;
            vec3 pos = mix(head, tail, vertexPosition.y);
            vec3 side = cross(dir, normalize(camPos - head));
            pos += normalize(side + vec3(1e-5)) * streak.y * vertexPosition.x;
            float d = length(rel.xz);
            // Thin out towards the box's edge so it has none, and near the eye, where a streak would be a wide blur
            // (and costly: the pixels it covers are blended).
            float fade = (1.0 - smoothstep(0.3 * box.x, 0.5 * box.x, d)) * smoothstep(1.2, 3.5, length(rel));
            if (sheltered(head) || sheltered(tail)) fade = 0.0;
            fragColor = vec4(color.rgb * lightColor, color.a * fade * (1.0 - 0.6 * vertexPosition.y));
            gl_Position = mvp * vec4(pos, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly int _camPos, _box, _velocity, _time, _streak, _color, _light, _centre, _x, _y, _z, _half;

    /// <summary>Compiles the program.</summary>
    public unsafe RainProgram()
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the rain shader did not compile");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        Shader = shader;
        int U(string name) => Raylib.GetShaderLocation(shader, name);
        (_camPos, _box, _velocity, _time, _streak, _color) = (U("camPos"), U("box"), U("velocity"), U("time"), U("streak"), U("color"));
        (_light, _centre, _x, _y, _z, _half) = (U("lightColor"), U("shelterCenter"), U("shelterX"), U("shelterY"), U("shelterZ"), U("shelterHalf"));
    }

    /// <summary>The compiled program.</summary>
    public Shader Shader { get; }

    /// <summary>The Raylib material to draw with.</summary>
    public Raylib_cs.Material Material;

    /// <summary>Sets one rain's uniforms for the view (all in Raylib's frame).</summary>
    public void Set(in ViewVolume view, FrameLighting frame, RainFall rain, float time)
    {
        var t = rain.Transform;
        Vec3(_camPos, Frames.ToRaylib(view.Position));
        Vec3(_box, Vector3.Max(rain.Box, Vector3.One));
        Vec3(_velocity, Frames.ToRaylib(rain.Wind - new Vector3(0f, MathF.Max(rain.FallSpeed, 0.1f), 0f)));
        Raylib.SetShaderValue(Shader, _time, time % 3600f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _streak, new Vector2(rain.StreakLength, rain.StreakWidth), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _color, rain.Color, ShaderUniformDataType.Vec4);
        // Streaks are lit by the sky more than by the sun, which they are too thin to show.
        Vec3(_light, Vector3.Min(frame.Ambient * 1.4f + frame.SunColor * 0.3f, Vector3.One));
        Vec3(_centre, Frames.ToRaylib(t.TransformPoint(rain.ShelterCenter)));
        Vec3(_x, Frames.ToRaylib(t.Right));
        Vec3(_y, Frames.ToRaylib(t.Up));
        Vec3(_z, Frames.ToRaylib(t.Forward));
        Vec3(_half, rain.ShelterSize * t.LossyScale * 0.5f);
    }

    /// <summary>Frees the program.</summary>
    public void Unload() => Raylib.UnloadMaterial(Material);

    private void Vec3(int location, Vector3 v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec3);
}
