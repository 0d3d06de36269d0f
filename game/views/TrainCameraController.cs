#pragma warning disable IDE1006 // the fields keep the game's own names (rotateSpeed, beforePoint ...)
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Views;

/// <summary>
/// The outside camera's pivot: one finger (the mouse) dragged across the screen turns it about the vertical
/// axis; the far clipping distance follows the stored quality. The mouse wheel (the input axis
/// <see cref="ZoomAxis"/>) brings the camera nearer the pivot or takes it further away, within limits, and the
/// keys and the gamepad's stick that turn the cab views (<see cref="TurnAxis"/>) turn the pivot too.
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
    }

    /// <inheritdoc />
    protected override void Update()
    {
        Zoom();
        var input = Game.Input;
        if (TurnAxis.Length > 0 && input.GetAxis(TurnAxis) is var turn and not 0f) Transform.TurnAboutVertical(turn * TurnRate * Game.Time.DeltaTime);
        if (this.Run().PointController.PointDown || input.TouchCount != 1) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) beforePoint = touch.Position;
        if (touch.Phase != TouchPhase.Moved) return;
        nowPoint = touch.Position;
        float dx = nowPoint.X - beforePoint.X;
        if (dx != 0f)
        {
            horizontalAngle = dx * rotateSpeed * Game.Time.DeltaTime;
            Transform.TurnAboutVertical(horizontalAngle);
        }
        beforePoint = nowPoint;
    }

    // The wheel moves the camera along its line to the pivot, keeping the direction it looks in.
    private void Zoom()
    {
        if (ZoomAxis.Length == 0 || Traincamera is null) return;
        float zoom = Game.Input.GetAxis(ZoomAxis);
        if (zoom == 0f) return;
        var offset = Traincamera.Transform.LocalPosition;
        float distance = offset.Length();
        if (distance <= 0f) return;
        float wanted = Math.Clamp(distance * (1f - ZoomStep * zoom), NearestDistance, FurthestDistance);
        Traincamera.Transform.LocalPosition = offset * (wanted / distance);
    }
}
