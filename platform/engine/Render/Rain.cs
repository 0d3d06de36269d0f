using System.Numerics;

namespace Hizawa.Engine;

/// <summary>
/// Falling rain, drawn as streaks in a box that goes with the active camera while this object is active. The streaks
/// stay put in the world as the camera moves through them; none falls inside the shelter (the car body round the
/// object), so none falls in the cab.
/// </summary>
public sealed class RainFall : Component
{
    /// <summary>The most streaks a rain may draw.</summary>
    public const int MaxCount = 8000;

    /// <summary>How many streaks fill the box.</summary>
    [SceneRange(0, MaxCount)]
    public int Count = 1800;

    /// <summary>The box round the camera that the streaks fill, length units.</summary>
    [SceneRange(1, 400)]
    public Vector3 Box = new(36f, 16f, 36f);

    /// <summary>How fast the rain falls, units a second.</summary>
    public float FallSpeed = 12f;

    /// <summary>The wind's drift, units a second in the world.</summary>
    public Vector3 Wind = new(1.2f, 0f, 0.5f);

    /// <summary>Length of a streak, units.</summary>
    public float StreakLength = 0.55f;

    /// <summary>Width of a streak, units.</summary>
    public float StreakWidth = 0.012f;

    /// <summary>Colour and opacity of a streak, RGBA 0..1, before the scene's light.</summary>
    public Vector4 Color = new(0.8f, 0.84f, 0.9f, 0.5f);

    /// <summary>Centre of the box round this object where no rain falls, local units.</summary>
    public Vector3 ShelterCenter;

    /// <summary>Size of the shelter box, local units; zero for none.</summary>
    public Vector3 ShelterSize;
}

/// <summary>
/// A wet look for the line while this object is active: rail, ground and everything standing still outdoors are
/// darker and catch the sky at grazing angles, and the rain's haze closes in. The strongest active one counts.
/// </summary>
public sealed class WetLook : Component
{
    /// <summary>How wet, 0 dry to 1 soaked.</summary>
    [SceneRange(0, 1)]
    public float Wetness = 1f;

    /// <summary>Where the haze starts and where nothing is seen through it, length units; 0 keeps the scene's fog.</summary>
    [SceneRange(0, 100000)]
    public float FogStart, FogEnd;
}

/// <summary>One raindrop on a pane: where it sits (pane units from its centre, x right, y up) and how big it is.</summary>
/// <param name="Position">Where on the pane.</param>
/// <param name="Size">Its diameter, units.</param>
public readonly record struct Raindrop(Vector2 Position, float Size);

/// <summary>
/// Raindrops on a pane of glass in this object's x-y plane (centred on it, facing along its z): they land while
/// rain falls, the large ones run down, and each wiper arm listed clears the drops its blade passes over.
/// </summary>
public sealed class RainGlass : Component
{
    /// <summary>The most drops one pane may hold.</summary>
    public const int MaxDrops = 400;

    private readonly List<Raindrop> _drops = [];
    private readonly List<Vector2?> _lastArm = [];
    private GameRandom? _random;
    private float _due;

    /// <summary>Width and height of the pane, units.</summary>
    [SceneRange(0, 10)]
    public Vector2 Size = new(0.4f, 0.5f);

    /// <summary>Drops landing on the pane a second while it rains.</summary>
    [SceneRange(0, 1000)]
    public float Rate = 40f;

    /// <summary>The most drops on the pane at once; the oldest go first.</summary>
    [SceneRange(0, MaxDrops)]
    public int Capacity = 120;

    /// <summary>The smallest and largest drop, units across.</summary>
    public float MinDrop = 0.005f, MaxDrop = 0.017f;

    /// <summary>Drops at least this large run down the pane.</summary>
    public float RunningSize = 0.013f;

    /// <summary>How fast a running drop runs, units a second.</summary>
    public float RunSpeed = 0.08f;

    /// <summary>The falling rain: new drops land only while it is active (none in a tunnel); none set, always.</summary>
    public GameObject? Rain;

    /// <summary>The wiper arms that sweep this pane; each arm's blade lies along its local <see cref="BladeAxis"/>.</summary>
    public List<Transform> Wipers = [];

    /// <summary>The direction of a blade along its arm, in the arm's own frame.</summary>
    public Vector3 BladeAxis = -Vector3.UnitZ;

    /// <summary>Where along its arm a blade begins and ends, units from the arm's pivot.</summary>
    public float BladeFrom = 0.08f, BladeTo = 0.38f;

    /// <summary>Seed of the pane's own random source, so its drops leave the game's draws alone.</summary>
    public int Seed = 1;

    /// <summary>The drops on the pane now.</summary>
    public IReadOnlyList<Raindrop> Drops => _drops;

    /// <summary>Puts a drop on the pane (a scene or a test may wet it beforehand).</summary>
    public void AddDrop(Raindrop drop)
    {
        if (Capacity <= 0) return;
        if (_drops.Count >= Capacity) _drops.RemoveAt(0);
        _drops.Add(drop);
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        float dt = Game.Time.DeltaTime;
        Land(dt);
        Run(dt);
        Wipe();
    }

    private void Land(float dt)
    {
        if (Rain is not null && !Rain.ActiveInHierarchy) return;
        _random ??= new GameRandom(Seed);
        _due += Rate * dt;
        for (; _due >= 1f; _due -= 1f)
        {
            var at = new Vector2(_random.Range(-0.5f, 0.5f) * Size.X, _random.Range(-0.5f, 0.5f) * Size.Y);
            float t = _random.Value;
            AddDrop(new Raindrop(at, MinDrop + (MaxDrop - MinDrop) * t * t));
        }
    }

    private void Run(float dt)
    {
        float bottom = -0.5f * Size.Y;
        for (int i = _drops.Count - 1; i >= 0; i--)
        {
            var d = _drops[i];
            if (d.Size < RunningSize) continue;
            var moved = d with { Position = d.Position - new Vector2(0f, RunSpeed * dt * d.Size / RunningSize) };
            if (moved.Position.Y < bottom) _drops.RemoveAt(i);
            else _drops[i] = moved;
        }
    }

    // Each arm's blade, seen in the pane's plane, turned from where it was last step to where it is now: the drops
    // in the sector between (within the blade's reach, give or take a drop) are wiped off.
    private void Wipe()
    {
        while (_lastArm.Count < Wipers.Count) _lastArm.Add(null);
        for (int w = 0; w < Wipers.Count; w++)
        {
            var arm = Wipers[w];
            if (arm is null) continue;
            var pivot3 = Transform.InverseTransformPoint(arm.Position);
            var axis3 = Transform.InverseTransformDirection(arm.TransformDirection(BladeAxis));
            var pivot = new Vector2(pivot3.X, pivot3.Y);
            var axis = new Vector2(axis3.X, axis3.Y);
            if (axis.LengthSquared() < 1e-8f) continue;
            axis = Vector2.Normalize(axis);
            var last = _lastArm[w];
            _lastArm[w] = axis;
            if (last is not { } from) continue;
            float swept = Angle(from, axis);
            if (MathF.Abs(swept) < 1e-5f) continue;
            _drops.RemoveAll(d => Passes(d, pivot, from, swept));
        }
    }

    private bool Passes(Raindrop d, Vector2 pivot, Vector2 from, float swept)
    {
        var rel = d.Position - pivot;
        float r = rel.Length();
        float grace = d.Size * 0.5f;
        if (r < BladeFrom - grace || r > BladeTo + grace || r < 1e-6f) return false;
        float at = Angle(from, rel / r);
        float margin = MathF.Min(grace / r, 0.5f);
        return swept > 0f ? at >= -margin && at <= swept + margin : at <= margin && at >= swept - margin;
    }

    // Signed angle from a to b, radians, anticlockwise positive, in (-π, π].
    private static float Angle(Vector2 a, Vector2 b) => MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b));
}
