#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;

namespace Hizawa.Line.World;

/// <summary>
/// One level crossing's pair of red lamps, lit in turn: a frame counter runs up in fives from scene start and
/// lights <see cref="Aka2"/> below 100 and <see cref="Aka1"/> from 100, starting again after 200 (41 frames a cycle).
/// It counts frames, not seconds, and flashes whether or not a train is near.
/// </summary>
public sealed class Humikiri : Component
{
    /// <summary>The counter's step each frame.</summary>
    public const int Step = 5;

    /// <summary>From this count the first lamp is lit.</summary>
    public const int FirstFrom = 100;

    /// <summary>Past this count the counter starts again.</summary>
    public const int Top = 200;

    /// <summary>The frame counter, 0 to 205.</summary>
    public int time;

    /// <summary>The first red lamp.</summary>
    public GameObject? Aka1;

    /// <summary>The second red lamp.</summary>
    public GameObject? Aka2;

    /// <inheritdoc />
    protected override void Start() => time = 0;

    /// <inheritdoc />
    protected override void Update()
    {
        time += Step;
        bool first = time >= FirstFrom;
        Aka1?.SetActive(first);
        Aka2?.SetActive(!first);
        if (time > Top) time = 0;
    }
}
