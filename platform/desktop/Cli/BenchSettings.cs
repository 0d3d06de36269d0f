using Hizawa.Line.State;

namespace Hizawa.Desktop;

/// <summary>The lights <c>bench all</c> shows a scene in.</summary>
public enum BenchLight
{
    /// <summary>The scene's day mission, clear weather.</summary>
    Day,

    /// <summary>The scene's dusk mission, clear weather.</summary>
    Dusk,

    /// <summary>The scene's night mission, the headlight lit.</summary>
    Night,

    /// <summary>The scene's daylight mission with the stored weather at rain.</summary>
    Rain,
}

/// <summary>The views of one scene load: the cab and the outside camera at the default quality, and the cab at the high quality's far clip.</summary>
public enum BenchView
{
    /// <summary>The cab camera, far clip 400 ("qual" 0).</summary>
    Cab,

    /// <summary>The outside camera, as the cab's camera button gives it, at its own far clip for "qual" 0.</summary>
    Outside,

    /// <summary>The cab camera at far clip 800 ("qual" 1).</summary>
    CabFar,
}

/// <summary>
/// One scene load of <c>bench all</c>: a scene in a light, the mission whose launch keys set it up, and whether the
/// light is forced (no mission of the scene runs in it, so the bench shows the mission's scene in it after the start,
/// as the tally shows a night or dusk run).
/// </summary>
public sealed record BenchSetting(MissionScene Scene, BenchLight Light, Mission Mission, bool Forced)
{
    /// <summary>The stored weather the load starts with.</summary>
    public int Weather => Light == BenchLight.Rain ? StoredWeather.Rain : StoredWeather.Clear;

    /// <summary>The light as the tables name it; a forced one is starred.</summary>
    public string LightName => BenchSettings.Name(Light) + (Forced ? "*" : "");
}

/// <summary>The scene loads of <c>bench all</c>: every mission scene in the catalogue's order, in each light.</summary>
public static class BenchSettings
{
    /// <summary>Every light, in the order the table lists them.</summary>
    public static IReadOnlyList<BenchLight> Lights { get; } = [BenchLight.Day, BenchLight.Dusk, BenchLight.Night, BenchLight.Rain];

    /// <summary>The views of every load, in the order they are timed.</summary>
    public static IReadOnlyList<BenchView> Views { get; } = [BenchView.Cab, BenchView.Outside, BenchView.CabFar];

    /// <summary>The name of a light on the command line and in the tables.</summary>
    public static string Name(BenchLight light) => light.ToString().ToLowerInvariant();

    /// <summary>The name of a view in the tables.</summary>
    public static string Name(BenchView view) => view == BenchView.Outside ? "outside" : "cab";

    /// <summary>The cab camera's far clip of a view (the outside camera keeps its own).</summary>
    public static float? FarClip(BenchView view) => view == BenchView.CabFar ? 800f : null;

    /// <summary>
    /// The loads for the scenes and lights given (all of either when null), scenes in the catalogue's order and lights
    /// in <see cref="Lights"/>' order. A dusk scene has no day load: its daylight is its dusk.
    /// </summary>
    public static IReadOnlyList<BenchSetting> All(IReadOnlyCollection<string>? scenes = null, IReadOnlyCollection<BenchLight>? lights = null) =>
        [.. MissionCatalog.Scenes.Where(s => scenes is null || scenes.Contains(s.Name))
            .SelectMany(s => Lights.Where(l => lights is null || lights.Contains(l)).Select(l => For(s, l)))
            .OfType<BenchSetting>()];

    /// <summary>
    /// A scene in a light: its first mission of that light; without one (dusk and night only) its daylight mission
    /// with the light forced. Rain is the daylight mission with the weather at rain. Null for day in a dusk scene.
    /// </summary>
    public static BenchSetting? For(MissionScene scene, BenchLight light)
    {
        var daylight = First(scene, Sky.Day) ?? First(scene, Sky.Dusk) ?? scene.Missions[0];
        Mission? own = light switch
        {
            BenchLight.Day => scene.Dusk ? null : daylight,
            BenchLight.Dusk => First(scene, Sky.Dusk),
            BenchLight.Night => First(scene, Sky.Night),
            _ => daylight,
        };
        if (light == BenchLight.Day && own is null) return null;
        return own is null ? new BenchSetting(scene, light, daylight, Forced: true) : new BenchSetting(scene, light, own, Forced: false);
    }

    /// <summary>Reads a comma-separated list of scenes; throws <see cref="ArgumentException"/> naming one that is no mission scene.</summary>
    public static IReadOnlyList<string> ParseScenes(string list) =>
        [.. Split(list, "--scenes").Select(n => MissionCatalog.FindScene(n)?.Name
            ?? throw new ArgumentException($"--scenes: '{n}' is no mission scene ({string.Join(", ", MissionCatalog.Scenes.Select(s => s.Name))})"))];

    /// <summary>Reads a comma-separated list of lights; throws <see cref="ArgumentException"/> naming one that is not a light.</summary>
    public static IReadOnlyList<BenchLight> ParseLights(string list) =>
        [.. Split(list, "--lights").Select(n => Lights.Where(l => Name(l) == n).Select(l => (BenchLight?)l).FirstOrDefault()
            ?? throw new ArgumentException($"--lights: '{n}' is no light (day, dusk, night, rain)"))];

    private static string[] Split(string list, string option)
    {
        var names = list.Split(',', StringSplitOptions.TrimEntries);
        if (names.Any(n => n.Length == 0)) throw new ArgumentException($"{option} needs names separated by commas, not '{list}'");
        return names;
    }

    private static Mission? First(MissionScene scene, Sky sky) => scene.Missions.FirstOrDefault(m => m.Sky == sky);
}
