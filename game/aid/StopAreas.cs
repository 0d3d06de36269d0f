using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Aid;

/// <summary>A station's stop area in the scene, the station's name and the stop marks beside its berth.</summary>
public sealed record StopArea(int Station, string Name, BoxCollider Box, IReadOnlyList<GameObject> Marks);

/// <summary>The stop areas the line lays, and where a standing car's front lies against a stop mark.</summary>
public static class StopAreas
{
    /// <summary>Every stop area of the loaded scenes, with its station's name and marks.</summary>
    public static List<StopArea> Find(Game game)
    {
        var areas = new List<StopArea>();
        foreach (var box in game.Scenes.AllComponents<BoxCollider>())
        {
            var obj = box.GameObject;
            var volume = VolumeNames.Classify(obj.Name, obj.Tag);
            if (volume.ByName != VolumeKind.StopArea) continue;
            // The line lays a stop area at Stations/NAME/BERTH/AREA, beside the berth's stop marks.
            var berth = obj.Parent;
            string name = berth?.Parent?.Name ?? "";
            var marks = berth is null ? [] : berth.Transform.Children.Select(c => c.GameObject)
                .Where(o => o.Name.StartsWith("StopMark-", StringComparison.Ordinal)).ToList();
            areas.Add(new StopArea(volume.Station, name, box, marks));
        }
        return areas;
    }

    /// <summary>
    /// For a car inside the area: the metres its front still has to run to the stop mark it faces (negative past
    /// it), measured along the car, and the side of the car the mark (and so the platform) is on. Null when the area
    /// has no mark ahead of its middle in the way the car faces.
    /// </summary>
    public static (float Metres, PlatformSide Side)? FrontToMark(StopArea area, GameObject car, BoxCollider carBox)
    {
        var forward = car.Transform.Forward;
        var front = car.Transform.TransformPoint(new Vector3(0f, 0f, carBox.Center.Z + carBox.Size.Z / 2f));
        var middle = area.Box.WorldBox.Center;
        GameObject? mark = null;
        for (int i = 0; i < area.Marks.Count; i++)
            if (Vector3.Dot(area.Marks[i].Transform.Position - middle, forward) > 0f) mark = area.Marks[i];
        if (mark is null) return null;
        var toMark = mark.Transform.Position - front;
        float along = Vector3.Dot(toMark, forward);
        var side = Vector3.Dot(toMark, car.Transform.Right) >= 0f ? PlatformSide.Right : PlatformSide.Left;
        return (along * AidTexts.MetresPerUnit, side);
    }
}
