namespace Hizawa.Line.State;

/// <summary>What a line-side volume is to the cab and the autopilot.</summary>
public enum VolumeKind
{
    /// <summary>Nothing the cab or the autopilot reacts to.</summary>
    None,

    /// <summary>A station's stop area (named "010101" … "060606"): stand inside it with the doors open.</summary>
    StopArea,

    /// <summary>A stop-limit marker (named "0000"): stand inside it, never pass it.</summary>
    StopLimit,

    /// <summary>The coupling stop mark (named "090909"): stand inside it before coupling.</summary>
    CouplingMark,

    /// <summary>The approach to a departure signal (named "Shingou"): shows the signal stop position.</summary>
    SignalApproach,

    /// <summary>A switch of the points (named "PointSoundBlock"): the wheels' clatter over it.</summary>
    PointSound,

    /// <summary>A sharp curve (named "CarveRailObj"): the flange squeal while moving.</summary>
    Curve,

    /// <summary>Inside a tunnel (named "InTonnel"): the echoing running sound.</summary>
    Tunnel,

    /// <summary>An ATS beacon (tagged "ATS").</summary>
    Ats,

    /// <summary>The coupler of the train to couple to (tagged "Renketsu"): creep through it after the stop mark.</summary>
    Coupler,

    /// <summary>Something a train must never touch (tagged "Player": buffer stops, trains).</summary>
    Obstacle,

    /// <summary>A person in danger by the track (tagged "kikenman").</summary>
    Danger,
}

/// <summary>
/// A volume as its name and its tag make it: <see cref="ByName"/> (with the <see cref="Station"/> of a stop area,
/// else 0) and <see cref="ByTag"/> are read apart, since a volume may carry a meaning in each.
/// </summary>
public readonly record struct LineSideVolume(VolumeKind ByName, int Station, VolumeKind ByTag)
{
    /// <summary>Whether the volume's name or its tag makes it a <paramref name="kind"/>.</summary>
    public bool Is(VolumeKind kind) => kind != VolumeKind.None && (ByName == kind || ByTag == kind);
}

/// <summary>
/// The names and tags of the volumes the game's components recognise. They are fixed by the game's data (scene,
/// prefab and line files write them); the line generator writes them through these constants.
/// </summary>
public static class VolumeNames
{
    /// <summary>Names of the stations' stop areas, station 1 first.</summary>
    public static IReadOnlyList<string> StopAreas { get; } = Array.AsReadOnly<string>(["010101", "020202", "030303", "040404", "050505", "060606"]);

    /// <summary>Announcement volume: the opening announcement of a run from 水巻.</summary>
    public const string OpeningFromMizunomaki = "000";

    /// <summary>Announcement volume: the opening announcement of a run from 日沢.</summary>
    public const string OpeningFromHizawa = "001";

    /// <summary>Announcement volumes on leaving towards station 1 … 6 ("1s" … "6s"), station 1 first.</summary>
    public static IReadOnlyList<string> LeavingTowards { get; } = Array.AsReadOnly<string>(["1s", "2s", "3s", "4s", "5s", "6s"]);

    /// <summary>Announcement volumes on approaching station 1 … 6 ("1t" … "6t"), station 1 first.</summary>
    public static IReadOnlyList<string> Reaching { get; } = Array.AsReadOnly<string>(["1t", "2t", "3t", "4t", "5t", "6t"]);

    /// <summary>Name of a stop-limit marker.</summary>
    public const string StopLimit = "0000";

    /// <summary>Name of the coupling stop mark.</summary>
    public const string CouplingMark = "090909";

    /// <summary>Name of a departure signal's approach volume.</summary>
    public const string SignalApproach = "Shingou";

    /// <summary>Name of the volume over a switch of the points.</summary>
    public const string PointSound = "PointSoundBlock";

    /// <summary>Name of a sharp curve's volume.</summary>
    public const string Curve = "CarveRailObj";

    /// <summary>Name of a tunnel's inside volume.</summary>
    public const string Tunnel = "InTonnel";

    /// <summary>Tag (and name) of an ATS beacon.</summary>
    public const string AtsTag = "ATS";

    /// <summary>Tag of the coupler of the train to couple to.</summary>
    public const string CouplerTag = "Renketsu";

    /// <summary>Tag of the trains and of the buffer stops.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Name and tag of a person in danger by the track.</summary>
    public const string DangerTag = "kikenman";

    /// <summary>Name of the platform volume that starts a door's short cycle.</summary>
    public const string HomeBlock = "HomeBlock";

    /// <summary>Name of the platform volume that starts a door's long cycle.</summary>
    public const string HomeBlock2 = "HomeBlock2";

    /// <summary>Name of the platform volume at the end of an alighting passenger's walk.</summary>
    public const string HomeHome = "HomeHome";

    /// <summary>Name of a car's inside volume that counts a boarding passenger aboard.</summary>
    public const string Shanai = "Shanai";

    /// <summary>Tag of a car's door volumes.</summary>
    public const string DoorTag = "Door";

    /// <summary>Name of the gangway volume at the back of a car.</summary>
    public const string Gangway = "Horo";

    /// <summary>What a volume of this name and tag is to the cab and the autopilot.</summary>
    public static LineSideVolume Classify(string name, string tag)
    {
        int station = StationOf(name);
        var byName = station > 0 ? VolumeKind.StopArea : name switch
        {
            StopLimit => VolumeKind.StopLimit,
            CouplingMark => VolumeKind.CouplingMark,
            SignalApproach => VolumeKind.SignalApproach,
            PointSound => VolumeKind.PointSound,
            Curve => VolumeKind.Curve,
            Tunnel => VolumeKind.Tunnel,
            _ => VolumeKind.None,
        };
        var byTag = tag switch
        {
            AtsTag => VolumeKind.Ats,
            CouplerTag => VolumeKind.Coupler,
            PlayerTag => VolumeKind.Obstacle,
            DangerTag => VolumeKind.Danger,
            _ => VolumeKind.None,
        };
        return new LineSideVolume(byName, station, byTag);
    }

    // The station (1 to 6) whose stop area has this name, else 0.
    private static int StationOf(string name)
    {
        for (int i = 0; i < StopAreas.Count; i++)
            if (StopAreas[i] == name) return i + 1;
        return 0;
    }
}
