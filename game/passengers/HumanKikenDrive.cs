#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Passengers;

/// <summary>
/// A person standing in danger by the track. Once the driver has sounded the horn at the warning point it steps
/// back for a second, with its collision volume switched off so that the cab no longer sees danger on the track.
/// </summary>
public sealed class HumanKikenDrive : Component
{
    /// <summary>The height (world y) the person is held at.</summary>
    public const float Height = -0.38f;

    /// <summary>Seconds of stepping back.</summary>
    public const float StepBackTime = 1f;

    /// <summary>The step back is finished.</summary>
    public bool stop;

    /// <summary>Seconds spent stepping back.</summary>
    public float timer;

    /// <summary>Animation flag "isback": while it is set the person steps backwards.</summary>
    public bool isback;

    /// <summary>Pace of the step back in length units per second.</summary>
    public float BackSpeed = 0.6f;

    /// <inheritdoc />
    protected override void Start()
    {
        stop = false;
        timer = 0f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        FigurePose.Pin(Transform, Height);
        if (this.Run().CarController2.carstart && !stop)
        {
            isback = true;
            if (GameObject.GetComponent<Collider>() is { } volume) volume.Enabled = false;
            timer += Game.Time.DeltaTime;
            if (timer > StepBackTime) stop = true;
        }
        else if (stop)
        {
            isback = false;
        }

        if (isback) FigurePose.Walk(Transform, -BackSpeed * Game.Time.DeltaTime);
    }
}
