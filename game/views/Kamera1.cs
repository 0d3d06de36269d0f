#pragma warning disable IDE1006 // the fields keep the game's own names (isu, tati, xx, yy, soto ...)
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Views;

/// <summary>
/// The cab camera: the seated driver's view, the standing view in which the player walks about the cab, and the
/// outside view on the platform while the train stands at a station. Steered by the on-screen stick (and the
/// keyboard or gamepad through the same input axes). Positions and angles are local to the camera's parent,
/// the view frame; the frame is placed in the cab for the seated and standing views and beside the car at the
/// platform's eye height for the outside view, so that the same local numbers land inside the cab walls and
/// outside the car body in this game's models.
/// </summary>
public sealed class Kamera1 : Component
{
    /// <summary>Turn and look rate, degrees per second.</summary>
    public const float TurnRate = 90f;

    /// <summary>Pitch limit of the seated view, degrees either way.</summary>
    public const float PitchLimit = 75f;

    /// <summary>Walking step of the standing and outside views, per frame.</summary>
    public const float Step = 0.04f;

    /// <summary>Speed above which the train counts as running: the outside view is not offered.</summary>
    public const float Creep = 0.001f;

    /// <summary>Degrees the seated view turns or pitches per pixel of a drag over the open view (the mouse).</summary>
    public const float DragRate = 0.15f;

    /// <summary>Seated eye point.</summary>
    public static readonly Vector3 Seated = new(0f, 0.7f, 1f);

    /// <summary>Standing eye point when the player gets up.</summary>
    public static readonly Vector3 Standing = new(0f, 0.8f, 1f);

    /// <summary>The on-screen stick; while it is not held, the input axes below steer (keys, gamepad).</summary>
    public Joystick? joystick;

    /// <summary>Input axis that turns (and that the stick writes too).</summary>
    public string HorizontalAxis = InputNames.LookX;

    /// <summary>Input axis that looks up and down or walks (and that the stick writes too).</summary>
    public string VerticalAxis = InputNames.LookY;

    /// <summary>Button to the seated view.</summary>
    public GameObject? isu;

    /// <summary>Button to the standing view; shown while seated.</summary>
    public GameObject? tati;

    /// <summary>Button to the outside view.</summary>
    public GameObject? sotobuttun;

    /// <summary>Pitch of the seated view, degrees.</summary>
    public float xx;

    /// <summary>Heading, degrees, shared by all three views.</summary>
    public float yy;

    /// <summary>The outside view is on.</summary>
    public bool soto;

    /// <summary>The platform of the current stop is on the right.</summary>
    public bool RightHome;

    /// <summary>The platform of the current stop is on the left.</summary>
    public bool LeftHome;

    /// <summary>The train runs down in this scene (station 6 towards 1).</summary>
    public bool kudari;

    /// <summary>The view frame in the cab (local to the frame's parent): seated and standing views.</summary>
    public Vector3 CabFramePosition;

    /// <summary>How the frame in the cab stretches the local numbers to the cab's size.</summary>
    public Vector3 CabFrameScale = Vector3.One;

    /// <summary>The view frame on the platform (local to the frame's parent), at the deck's height.</summary>
    public Vector3 PlatformFramePosition;

    /// <summary>How the frame on the platform stretches the local numbers to the car's size.</summary>
    public Vector3 PlatformFrameScale = Vector3.One;

    // The platform side of each station's stop (index 0 is station 1), going up and going down. Going up,
    // station 1 depends on the scene and station 6 sets no side.
    private static readonly Side[] UpSides = [Side.Left, Side.Right, Side.Right, Side.Right, Side.Right, Side.None];
    private static readonly Side[] DownSides = [Side.Left, Side.Left, Side.Right, Side.Left, Side.Left, Side.Right];

    private enum Side { None, Left, Right }

    // A finger (the mouse) that went down over the open view, not over a control: it drags the seated view.
    private bool _dragging;

    /// <summary>Seated view.</summary>
    public void TappedIsu()
    {
        soto = false;
        xx = 0f;
        yy = 0f;
        Place(Seated, Vector3.Zero);
        Show(isu, false);
        Show(tati, true);
    }

    /// <summary>Standing view.</summary>
    public void TappedTati()
    {
        xx = 0f;
        soto = false;
        Place(Standing, new Vector3(0f, yy, 0f));
        Show(isu, true);
        Show(tati, false);
    }

    /// <summary>Outside view: onto the platform, looking back along the car.</summary>
    public void Tappedsoto()
    {
        soto = true;
        xx = 0f;
        yy = 180f;
        var p = Transform.LocalPosition;
        if (RightHome) p = new Vector3(0f, 0.8f, -1f);
        else if (LeftHome) p = new Vector3(0f, 0.8f, 1f);
        Place(p, new Vector3(-1.5f, -180f, 0f));
        Show(isu, true);
        Show(tati, false);
        Show(sotobuttun, false);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        xx = 0f;
        yy = 0f;
        soto = false;
        RightHome = LeftHome = false;
        Show(isu, false);
        Show(tati, true);
        Show(sotobuttun, true);
        PlaceFrame();
        Transform.LocalPosition = Seated;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var drive = this.Run().DriveController;
        PlatformSide(drive);
        OutsideButton(drive);

        float dt = Game.Time.DeltaTime;
        var (h, v) = Axes();
        bool seated = tati is { ActiveSelf: true };
        DragLook(seated);
        if (seated) SeatedLook(h, v, dt);
        else if (!Walk(h, v, dt)) return;
        PlaceFrame();
    }

    // While standing still, each stop area the train stands in sets its platform side.
    private void PlatformSide(DriveControllerFacts drive)
    {
        if (drive.myspeed != 0f) return;
        for (int station = 1; station <= 6; station++)
        {
            // Up, stations 1 and 2 need only the standing flag; the others also the arrival latch (which it implies).
            bool here = drive.OnStop(station) && (station <= 2 && !kudari || drive.Stood(station));
            if (!here) continue;
            var side = kudari ? DownSides[station - 1] : UpSides[station - 1];
            if (!kudari && station == 1 && Game.Scenes.ActiveSceneName is SceneNames.Sim3 or SceneNames.Sim11) side = Side.Right;
            if (side == Side.Right) RightHome = true;
            else if (side == Side.Left) LeftHome = true;
        }
    }

    // The outside button only while standing still in a stop area; creeping ends the outside view.
    private void OutsideButton(DriveControllerFacts drive)
    {
        bool inStopArea = false;
        for (int station = 1; station <= 6; station++) inStopArea |= drive.OnStop(station);
        if (drive.myspeed > Creep || !inStopArea)
        {
            Show(sotobuttun, false);
            RightHome = LeftHome = false;
        }
        else if (drive.myspeed != 0f)
        {
            Show(sotobuttun, false);
            if (soto) TappedIsu();
        }
        else if (!soto) Show(sotobuttun, true);
    }

    // Seated, the stick turns and pitches the head; the eye stays put.
    private void SeatedLook(float h, float v, float dt)
    {
        if (h > 0.5f) yy += TurnRate * dt;
        else if (h < -0.5f) yy -= TurnRate * dt;
        if (v > 0.5f) xx = Math.Clamp(xx - TurnRate * dt, -PitchLimit, PitchLimit);
        else if (v < -0.5f) xx = Math.Clamp(xx + TurnRate * dt, -PitchLimit, PitchLimit);
        Transform.LocalEulerAngles = new Vector3(xx, yy, 0f);
    }

    // Seated, a drag over the open view turns and pitches the head as the pointer goes (right: right, up: up).
    private void DragLook(bool seated)
    {
        var input = Game.Input;
        if (!seated || input.TouchCount != 1)
        {
            _dragging = false;
            return;
        }
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) _dragging = Game.UI.HitTest(touch.Position) is null;
        if (!_dragging || touch.Phase != TouchPhase.Moved) return;
        yy += touch.DeltaPosition.X * DragRate;
        xx = Math.Clamp(xx + touch.DeltaPosition.Y * DragRate, -PitchLimit, PitchLimit);
    }

    // Standing or outside, the stick turns and walks, held inside the cab or on the platform. False
    // when the outside view has just ended: the camera stays where it is, on the platform, for this frame.
    private bool Walk(float h, float v, float dt)
    {
        if (h > 0.5f) yy += TurnRate * dt;
        else if (h < -0.5f) yy -= TurnRate * dt;
        // The step is measured in the frame's own numbers, like every position here.
        if (v > 0.5f) Transform.LocalPosition += Vector3.Transform(new Vector3(0f, 0f, Step), Transform.LocalRotation);
        else if (v < -0.5f) Transform.LocalPosition += Vector3.Transform(new Vector3(0f, 0f, -Step), Transform.LocalRotation);

        var p = Transform.LocalPosition;
        Transform.LocalEulerAngles = new Vector3(0f, yy, 0f);
        if (h != 0f || v != 0f) p.Y = 0.8f;

        float far;
        if (soto && RightHome) { p.X = Math.Clamp(p.X, 1f, 2f); far = 3f; }
        else if (soto && LeftHome) { p.X = Math.Clamp(p.X, -2f, -1f); far = 3f; }
        else if (soto)
        {
            // No platform side any more: back inside from the next frame, where the cab's limits hold.
            soto = false;
            return false;
        }
        else { p.X = Math.Clamp(p.X, -1f, 1f); far = 1.1f; }
        p.Z = Math.Clamp(p.Z, 0.75f, far);
        Transform.LocalPosition = p;
        return true;
    }

    private (float H, float V) Axes()
    {
        if (joystick is { Dragging: true }) return (joystick.Horizontal, joystick.Vertical);
        return (Game.Input.GetAxis(HorizontalAxis), Game.Input.GetAxis(VerticalAxis));
    }

    private void Place(Vector3 position, Vector3 angles)
    {
        PlaceFrame();
        Transform.LocalPosition = position;
        Transform.LocalEulerAngles = angles;
    }

    // The frame follows the view: in the cab, or beside the car at the platform once outside.
    private void PlaceFrame()
    {
        if (Transform.Parent is not { } frame) return;
        var (position, scale) = soto ? (PlatformFramePosition, PlatformFrameScale) : (CabFramePosition, CabFrameScale);
        if (frame.LocalPosition != position) frame.LocalPosition = position;
        if (frame.LocalScale != scale) frame.LocalScale = scale;
    }

    private static void Show(GameObject? obj, bool active) => obj?.SetActive(active);
}
