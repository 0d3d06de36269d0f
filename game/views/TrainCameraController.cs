#pragma warning disable IDE1006 // the fields keep the game's own names (rotateSpeed, beforePoint ...)
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using Hizawa.Line.Traffic;

namespace Hizawa.Line.Views;

/// <summary>
/// The outside camera's pivot: one finger (the mouse) dragged across the screen turns it about the vertical
/// axis; the far clipping distance follows the stored quality. The mouse wheel (the input axis
/// <see cref="ZoomAxis"/>) brings the camera nearer the pivot or takes it further away, within limits, and the
/// keys and the gamepad's stick that turn the cab views (<see cref="TurnAxis"/>) turn the pivot too.
/// It is a chase camera: the pivot stands over the middle of the whole train (the car it rides on, the cars
/// running behind it and a car coupled to it) and swings after the train's heading with a lag, so the train turns
/// in the picture round curves; standing at a station it goes round to the platform side. Whatever lies between it
/// and the train (a canopy, a tunnel wall, another car) brings the camera down, behind or in front of it.
/// </summary>
public sealed class TrainCameraController : Component
{
    /// <summary>Degrees of turn per pixel of sideways drag per second of frame time.</summary>
    public float rotateSpeed = 30f;

    /// <summary>The object that carries the outside camera.</summary>
    public GameObject? Traincamera;

    /// <summary>The touch position of the previous frame, pixels.</summary>
    public Vector2 beforePoint;

    /// <summary>The touch position of this frame, pixels.</summary>
    public Vector2 nowPoint;

    /// <summary>The turn applied in this frame, degrees.</summary>
    public float horizontalAngle;

    /// <summary>Input axis read for zooming: positive brings the camera nearer. Empty for none.</summary>
    public string ZoomAxis = InputNames.Zoom;

    /// <summary>Input axis that turns the pivot from the keys or a stick. Empty for none.</summary>
    public string TurnAxis = InputNames.LookX;

    /// <summary>Degrees a second the turn axis turns the pivot at full travel.</summary>
    public float TurnRate = 90f;

    /// <summary>Distance from the pivot change per unit of the zoom axis, as a fraction of the distance.</summary>
    public float ZoomStep = 0.12f;

    /// <summary>Nearest the camera comes to the pivot.</summary>
    public float NearestDistance = 4f;

    /// <summary>Furthest the camera goes from the pivot.</summary>
    public float FurthestDistance = 30f;

    /// <summary>Seconds the pivot takes to come most of the way (1 - 1/e) round to a new heading of the train.</summary>
    public float ChaseSeconds = 1.6f;

    /// <summary>Height above the rails of the point the camera looks at.</summary>
    public float LookHeight = 1.1f;

    /// <summary>Height above the rails of the camera when it is brought under something (a canopy).</summary>
    public float LowHeight = 1.6f;

    /// <summary>Room kept between the camera and whatever it was brought in front of.</summary>
    public float Margin = 0.4f;

    /// <summary>Seconds the camera takes to go round to the other side of the train.</summary>
    public float SideSeconds = 1.2f;

    /// <summary>The length of train the camera's own place frames; a longer train is seen from further out.</summary>
    public float FramedLength = 10f;

    /// <summary>At most this many times its own distance out for a long train (a freight train is seen by its middle).</summary>
    public float MostFurther = 2.2f;

    /// <summary>A roof met across the lower edge of the view nearer than this share of the way to the train fills the picture.</summary>
    public float RoofNear = 0.5f;

    /// <summary>The turn the player has given the pivot (drag, keys), degrees, on top of the train's heading.</summary>
    public float Orbit;

    /// <summary>The heading the pivot follows the train with, degrees.</summary>
    public float Chase;

    /// <summary>Which side the camera stands: 1 the right of the train (as placed), -1 the left.</summary>
    public float Side = 1f;

    private SightLines? _sight;
    private readonly List<GameObject> _consist = [];
    private readonly List<GameObject> _framed = [];
    private readonly List<Vector3> _looks = [];
    private static readonly float[] EndHeights = [0.7f, 1.6f];
    private Vector3 _direction;
    private float _distance;
    private bool _placed;

    /// <summary>The scene's shapes the camera keeps its sight of the train through, gathered at its first step.</summary>
    public SightLines Sight => _sight ??= new SightLines(Game);

    /// <summary>The cars the camera frames this step: the one it rides on first, then those behind and coupled to it.</summary>
    public IReadOnlyList<GameObject> Consist => _framed;

    /// <summary>The point the camera looks at.</summary>
    public Vector3 Target { get; private set; }

    /// <summary>The points of the train the camera keeps its sight of this step: the one it looks at first, then both ends low and high.</summary>
    public IReadOnlyList<Vector3> Looks => _looks;

    /// <summary>The far clipping distance for a stored quality, or null to keep the camera's own.</summary>
    public static float? FarClipFor(int qual) => qual switch
    {
        Quality.Medium => 200f,
        Quality.High => 400f,
        Quality.VeryLow => 70f,
        Quality.Low => 250f,
        _ => null,
    };

    /// <inheritdoc />
    protected override void Start()
    {
        if (Traincamera?.GetComponent<Camera>() is { } camera && FarClipFor(Game.Store.GetInt(StoreKeys.Qual)) is { } far)
            camera.FarClip = far;
        var offset = Traincamera?.Transform.LocalPosition ?? Vector3.Zero;
        _distance = offset.Length();
        _direction = _distance > 0f ? offset / _distance : -Vector3.UnitZ;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        Zoom();
        Turn();
        Place();
    }

    private void Turn()
    {
        var input = Game.Input;
        if (TurnAxis.Length > 0 && input.GetAxis(TurnAxis) is var turn and not 0f) Orbit += turn * TurnRate * Game.Time.DeltaTime;
        if (this.Run().PointController.PointDown || input.TouchCount != 1) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) beforePoint = touch.Position;
        if (touch.Phase != TouchPhase.Moved) return;
        nowPoint = touch.Position;
        float dx = nowPoint.X - beforePoint.X;
        if (dx != 0f)
        {
            horizontalAngle = dx * rotateSpeed * Game.Time.DeltaTime;
            Orbit += horizontalAngle;
        }
        beforePoint = nowPoint;
    }

    // The wheel moves the camera along its line to the pivot, keeping the direction it looks in.
    private void Zoom()
    {
        if (ZoomAxis.Length == 0 || Traincamera is null) return;
        float zoom = Game.Input.GetAxis(ZoomAxis);
        if (zoom == 0f) return;
        if (_distance <= 0f) return;
        _distance = Math.Clamp(_distance * (1f - ZoomStep * zoom), NearestDistance, FurthestDistance);
    }

    // The camera's place for this step: over the middle of the train, turned after it, round to the platform side at
    // a stop, then in front of anything that stands between it and the train.
    private void Place()
    {
        if (Traincamera is null || _distance <= 0f) return;
        var car = Transform.Parent?.GameObject;
        float dt = Game.Time.DeltaTime;
        float heading = car is null ? 0f : Rotations.HeadingOf(car.Transform.Forward);
        float side = PlatformSideSign(car);
        if (!_placed)
        {
            _placed = true;
            Chase = heading;
            Side = side;
            FindConsist(car);
        }
        float behind = Rotations.Wrap180(heading - Chase);
        // A turn too sharp for any curve is the train put somewhere else: the camera goes with it at once.
        Chase = Rotations.Wrap360(Chase + (MathF.Abs(behind) > 90f ? behind : behind * Ease(dt, ChaseSeconds)));
        Side += (side - Side) * Ease(dt, SideSeconds);

        _framed.Clear();
        foreach (var member in _consist)
            if (member.ActiveInHierarchy && member.GetComponent<WaitingCar>() is not { Coupled: false }) _framed.Add(member);
        float scale = 1f;
        _looks.Clear();
        if (car is not null && Framing(car) is { } frame)
        {
            Transform.Position = frame.Middle;
            scale = frame.Scale;
            // Both ends of the train, low and high, must show too: a roof just under the camera hides them, not the middle.
            var reach = Couplers.Flat(car.Transform.Forward) * MathF.Max(0f, frame.Half - 0.5f);
            foreach (float height in EndHeights)
            {
                _looks.Add(frame.Middle + reach + new Vector3(0f, height, 0f));
                _looks.Add(frame.Middle - reach + new Vector3(0f, height, 0f));
            }
        }
        Transform.Rotation = Rotations.FromEuler(0f, Chase + Orbit, 0f);

        var offset = _direction * (_distance * scale);
        offset.X *= Side;
        var target = Transform.Position + new Vector3(0f, LookHeight, 0f);
        Target = target;
        _looks.Insert(0, target);
        var camera = ClearPlace(target, offset);
        camera = OutOfOwnCars(camera);
        Traincamera.Transform.Position = camera;
        var look = target - camera;
        float across = MathF.Sqrt(look.X * look.X + look.Z * look.Z);
        if (look.LengthSquared() > 1e-8f)
            Traincamera.Transform.Rotation = Rotations.FromEuler(MathF.Atan2(-look.Y, across) * 180f / MathF.PI, Rotations.HeadingOf(look), 0f);
    }

    // The wanted place if the sight from it to the train is clear (the point looked at, and all but one of the
    // train's ends: a post may hide one); else lower (under a canopy), else lower and nearer, else straight behind
    // the train (along a tunnel); else the one that sees furthest, brought in front of what is in the way.
    private Vector3 ClearPlace(Vector3 target, Vector3 offset)
    {
        float flat = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
        var low = offset with { Y = MathF.Min(offset.Y, LowHeight) };
        Span<Vector3> tries = [offset, low, low * new Vector3(0.6f, 1f, 0.6f), new Vector3(0f, MathF.Min(offset.Y, LowHeight + 0.4f), -flat)];
        var best = target;
        float bestReach = -1f;
        foreach (var local in tries)
        {
            var wanted = Transform.TransformPoint(local);
            var line = wanted - target;
            float length = line.Length();
            if (length <= 0f) continue;
            float clear = Sight.Clear(target, wanted, _framed);
            int hidden = 0;
            for (int i = 1; i < _looks.Count && clear >= 1f; i++)
                if (Sight.Clear(_looks[i], wanted, _framed) < 1f && ++hidden > 1) clear = 0f;
            if (clear >= 1f && RoofUnder(wanted, target)) clear = 0f;
            if (clear >= 1f) return wanted;
            float reach = MathF.Max(0f, clear * length - Margin);
            if (reach <= bestReach) continue;
            bestReach = reach;
            best = target + line * (reach / length);
        }
        // Nothing sees the train from a useful distance (it is running into a tunnel mouth): stay where wanted.
        return bestReach < NearestDistance * 0.5f ? Transform.TransformPoint(offset) : best;
    }

    // Something near the camera across the lower edge of its view (a canopy roof just under it) would fill the
    // picture though the train itself shows over it.
    private bool RoofUnder(Vector3 camera, Vector3 target)
    {
        var look = target - camera;
        float length = look.Length();
        if (length <= 0f || Traincamera?.GetComponent<Camera>() is not { } view) return false;
        float across = MathF.Sqrt(look.X * look.X + look.Z * look.Z);
        float pitch = MathF.Atan2(-look.Y, across) + view.FieldOfView * 0.5f * MathF.PI / 180f;
        float heading = MathF.Atan2(look.X, look.Z);
        var down = new Vector3(MathF.Sin(heading) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(heading) * MathF.Cos(pitch));
        float hit = Sight.Clear(camera, camera + down * length, _framed);
        // What is met below the train's floor is the ground or a platform the camera stands over, not a roof.
        return hit < RoofNear && camera.Y + down.Y * length * hit > target.Y - LookHeight * 0.5f;
    }

    // A camera that would stand inside one of the train's own cars is lifted over its roof.
    private Vector3 OutOfOwnCars(Vector3 camera)
    {
        foreach (var car in _framed)
            foreach (var body in car.GetComponents<BoxCollider>())
            {
                if (body.IsTrigger || !body.Enabled) continue;
                var box = body.WorldBox;
                if (SightLines.Holds(box, camera)) camera.Y = box.Max.Y + Margin;
            }
        return camera;
    }

    // The middle of the train along the car's axis, and how many times the car's own length the whole train is.
    private (Vector3 Middle, float Scale, float Half)? Framing(GameObject car)
    {
        if (SolidBody(car) is not { } own || own.Size.Z <= 0f) return null;
        var axis = car.Transform.Forward;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var member in _framed)
        {
            if (SolidBody(member) is not { } body) continue;
            var box = body.WorldBox;
            float centre = Vector3.Dot(box.Center - car.Transform.Position, axis);
            float half = MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.HalfExtents.Z;
            min = MathF.Min(min, centre - half);
            max = MathF.Max(max, centre + half);
        }
        if (min > max) return null;
        var middle = car.Transform.Position + axis * ((min + max) / 2f);
        return (middle, Math.Clamp((max - min) / FramedLength, 1f, MostFurther), (max - min) / 2f);
    }

    // The car the pivot rides on, the cars running behind it one after the other, and the cars waiting to be coupled
    // to it (framed once they are).
    private void FindConsist(GameObject? car)
    {
        _consist.Clear();
        if (car is null) return;
        _consist.Add(car);
        var trailers = Game.Scenes.AllComponents<huzui>().Select(h => h.GameObject).ToList();
        for (var last = car; Behind(last, trailers) is { } next; last = next)
        {
            _consist.Add(next);
            trailers.Remove(next);
        }
        foreach (var waiting in Game.Scenes.AllComponents<WaitingCar>())
            if (waiting.Train == car) _consist.Add(waiting.GameObject);
    }

    // The trailing car whose origin lies within a car's length behind this one on its track.
    private static GameObject? Behind(GameObject car, List<GameObject> trailers)
    {
        var t = car.Transform;
        foreach (var other in trailers)
        {
            var offset = other.Transform.Position - t.Position;
            float back = -Vector3.Dot(offset, t.Forward);
            if (back > 0f && back < 16f && MathF.Abs(Vector3.Dot(offset, t.Right)) < 1.2f) return other;
        }
        return null;
    }

    private static BoxCollider? SolidBody(GameObject obj) => obj.GetComponents<BoxCollider>().FirstOrDefault(b => !b.IsTrigger);

    // 1 for the right of the train, -1 for the left: the side of the platform while the train stands at a station,
    // otherwise the right.
    private float PlatformSideSign(GameObject? car)
    {
        var run = this.Run().DriveController;
        if (car is null || run.myspeed != 0f) return 1f;
        bool kudari = car.GetComponentInChildren<Kamera1>()?.kudari ?? false;
        for (int station = PlatformSides.First; station <= PlatformSides.Last; station++)
            if (run.OnStop(station))
                return PlatformSides.At(kudari, station, Game.Scenes.ActiveSceneName) == PlatformSide.Left ? -1f : 1f;
        return Side;
    }

    private static float Ease(float dt, float seconds) => seconds <= 0f ? 1f : 1f - MathF.Exp(-dt / seconds);
}
