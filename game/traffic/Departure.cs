using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Traffic;

/// <summary>
/// Sends a waiting train on its way once the player's train has stood at a station: <see cref="After"/> seconds
/// after it first stood in station <see cref="Station"/>'s stop area, the train's accelerate volume <see cref="Go"/>
/// is switched on (it is off until then). So a train waiting in a passing loop leaves only when the train it
/// waits for has come in.
/// </summary>
public sealed class Departure : Component
{
    /// <summary>The station (1 to 6) the player's train must have stood at.</summary>
    public int Station = 3;

    /// <summary>Seconds of frame time from that stand to the departure.</summary>
    public float After = 4f;

    /// <summary>The accelerate volume under the waiting train.</summary>
    public GameObject? Go;

    /// <summary>Seconds counted since the player's train stood at the station.</summary>
    public float Waited;

    /// <summary>The train has been sent.</summary>
    public bool Sent;

    /// <inheritdoc />
    protected override void Start()
    {
        Go?.SetActive(false);
        Waited = 0f;
        Sent = false;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Sent || Station is < 1 or > 6 || !this.Run().DriveController.Stood(Station)) return;
        Waited += Game.Time.DeltaTime;
        if (Waited < After) return;
        Go?.SetActive(true);
        Sent = true;
    }
}
