using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Passengers;

/// <summary>
/// Which side of the car faces the platform at each station, for trains running up (station 1 towards 6) and
/// down (6 towards 1), and at which stations passengers board and alight. The one table the boarding and
/// alighting figures share.
/// </summary>
public static class PlatformSides
{
    /// <summary>The first station of the line.</summary>
    public const int First = 1;

    /// <summary>The last station of the line.</summary>
    public const int Last = 6;

    // Index 0 is station 1. Up station 1 depends on the scene (below); down station 6 is where a down run starts.
    private static readonly IReadOnlyList<PlatformSide> Up =
        [PlatformSide.None, PlatformSide.Right, PlatformSide.Right, PlatformSide.Right, PlatformSide.Right, PlatformSide.Right];

    private static readonly IReadOnlyList<PlatformSide> Down =
        [PlatformSide.Left, PlatformSide.Left, PlatformSide.Right, PlatformSide.Left, PlatformSide.Left, PlatformSide.Right];

    /// <summary>
    /// The platform side at a station for a direction in the named scene. Up trains leave station 1 from the side
    /// the catalogue gives the scene (<see cref="MissionScene.UpStartPlatform"/>: left in "sim1" and "sim7", right in
    /// "sim3" and "sim11"), and serve no platform there in any other scene.
    /// </summary>
    public static PlatformSide At(bool kudari, int station, string sceneName)
    {
        if (station < First || station > Last) return PlatformSide.None;
        if (kudari) return Down[station - 1];
        if (station != First) return Up[station - 1];
        return MissionCatalog.FindScene(sceneName)?.UpStartPlatform ?? PlatformSide.None;
    }

    /// <summary>
    /// Whether passengers board at a station in a direction: every station but the last of the direction, where
    /// the run ends (station 6 up, station 1 down).
    /// </summary>
    public static bool Boards(bool kudari, int station) =>
        station >= First && station <= Last && station != (kudari ? First : Last);

    /// <summary>
    /// Whether passengers alight at a station in a direction: every station but the first of the direction, where
    /// nobody is aboard yet (station 1 up, station 6 down).
    /// </summary>
    public static bool Alights(bool kudari, int station) =>
        station >= First && station <= Last && station != (kudari ? Last : First);

    /// <summary>The next station in the direction of travel (0 or 7 past the ends).</summary>
    public static int Next(bool kudari, int station) => kudari ? station - 1 : station + 1;
}

/// <summary>The door flags, read by side.</summary>
internal static class DoorFlags
{
    /// <summary>Whether the doors of a side have reached their open position; never for no side.</summary>
    public static bool Opened(DriveDoorFacts d, PlatformSide side) => side switch
    {
        PlatformSide.Left => d.LeftOpened,
        PlatformSide.Right => d.RightOpened,
        _ => false,
    };
}

/// <summary>How the figures hold themselves: at a fixed height, upright, walking along their own facing.</summary>
internal static class FigurePose
{
    /// <summary>Keeps only the turn about the vertical axis.</summary>
    public static void Upright(Transform t) => t.EulerAngles = new Vector3(0f, t.EulerAngles.Y, 0f);

    /// <summary>Sets the world height, leaving x and z, and keeps only the turn about the vertical axis.</summary>
    public static void Pin(Transform t, float height)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, height, p.Z);
        Upright(t);
    }

    /// <summary>Moves along the horizontal facing by a distance (backwards when negative).</summary>
    public static void Walk(Transform t, float distance) => t.Position += Rotations.DirectionOf(t.EulerAngles.Y) * distance;
}
