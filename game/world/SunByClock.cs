using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

/// <summary>
/// The sun of a day run stands where the run's clock start puts it: low and warm in the early morning, high at
/// midday, lower again in the afternoon. It sits on the sun's object, which it turns, and sets its light's colour
/// and strength at scene start. Dusk and night runs, and scenes with no mission, keep the sun as the scene has it;
/// the sky stays the one the run's mission and weather choose.
/// </summary>
public sealed class SunByClock : Component
{
    // The line lies at about 36° north and runs in early summer; the sun is highest at 11:45 by the clock.
    private const double Latitude = 36, Declination = 23, Noon = 11.75;

    private static readonly Vector3 LowColor = new(1f, 0.72f, 0.48f), HighColor = new(1f, 0.96f, 0.88f);

    /// <inheritdoc />
    protected override void Start()
    {
        if (MissionCatalog.ClockFor(Game.Scenes.ActiveSceneName, Game.Store) is not { } clock) return;
        if (MissionCatalog.Find(clock.Launch) is not { Sky: Sky.Day }) return;
        var sun = At(clock.Hour + clock.Minute / 60.0);
        Transform.LocalRotation = Rotations.FromEuler((float)sun.Elevation, (float)LaidTrack.Wrap(sun.Azimuth + 180), 0f);
        if (GameObject.GetComponent<LampLight>() is { } light)
        {
            light.Color = sun.Color;
            light.Intensity = sun.Intensity;
        }
    }

    /// <summary>
    /// The sun at a time of day (hours): its height above the horizon and its bearing (degrees clockwise from north,
    /// +z), its colour and its strength. Below 6° it is kept at 6°, so that a run before sunrise still has its light.
    /// </summary>
    public static SunPosition At(double hours)
    {
        const double rad = Math.PI / 180;
        double lat = Latitude * rad, dec = Declination * rad, hourAngle = 15 * (hours - Noon) * rad;
        double sinE = Math.Sin(lat) * Math.Sin(dec) + Math.Cos(lat) * Math.Cos(dec) * Math.Cos(hourAngle);
        double e = Math.Asin(Math.Clamp(sinE, -1, 1));
        double cosAz = (Math.Sin(dec) - Math.Sin(e) * Math.Sin(lat)) / Math.Max(1e-9, Math.Cos(e) * Math.Cos(lat));
        double az = Math.Acos(Math.Clamp(cosAz, -1, 1)) / rad;
        if (hourAngle > 0) az = 360 - az;
        double elevation = Math.Max(6, e / rad);
        float warm = (float)Math.Clamp((elevation - 6) / 30, 0, 1);
        return new SunPosition(elevation, az, Vector3.Lerp(LowColor, HighColor, warm), 0.75f + 0.25f * warm);
    }
}

/// <summary>Where the sun stands (degrees above the horizon, bearing clockwise from north) and its light.</summary>
public readonly record struct SunPosition(double Elevation, double Azimuth, Vector3 Color, float Intensity);
