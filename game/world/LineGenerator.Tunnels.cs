using System.Text.Json.Nodes;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

/// <summary>
/// The measures of a tunnel, in its own frame (x across, y up, z along the track, the portals at ±half its length):
/// the bore the train runs through, and how far round it the hill and the portals reach. The scenery keeps its
/// ground, trees and houses out of what they cover.
/// </summary>
public static class TunnelShape
{
    /// <summary>Half the bore's width to the outer faces of its walls.</summary>
    public const double BoreHalfWidth = 1.8;

    /// <summary>Half the width of the hill over the tunnel.</summary>
    public const double HillHalfWidth = 28;

    /// <summary>How far the wing walls reach out beyond each portal.</summary>
    public const double Approach = 10;

    /// <summary>How far in from each portal the daylight still reaches; the dark begins there.</summary>
    public const double MouthDepth = 2.5;

    /// <summary>Wall lamps stand this far apart, on alternate sides.</summary>
    public const double LampSpacing = 12;

    /// <summary>Floor, walls and vault are laid in pieces at most this long: in the bore the lamps and the headlight are lit per vertex.</summary>
    public const double MaxPiece = 2.5;

    /// <summary>Wall lamps: reach, strength and a warm colour.</summary>
    public const double LampRange = 7, LampIntensity = 1.2;

    public static readonly double[] LampColor = [1, 0.84, 0.6];
}

public sealed partial class LineGenerator
{
    private sealed partial class Builder
    {
        // The ground lies 0.3 below the rails; the headwall stands 7.2 above it with a gable to the hill's ridge.
        private const double Foot = -0.3, WallTop = 2.8, Soffit = 2.7, HeadTop = 6.9, Ridge = 9;
        private const double HeadHalfWidth = 6, HeadThickness = 0.8, WingPitch = 30;

        /// <summary>
        /// Each tunnel: the "InTonnel" volume, a dark bore (walls, vault, floor, lamps on the walls at intervals) that
        /// daylight does not reach (<c>Shade</c>), a face at each portal that reads black from outside only, a stone
        /// headwall with wing walls at each end, and the hill over it.
        /// </summary>
        public void Tunnels()
        {
            foreach (var tunnel in layout.Line.Tunnels)
            {
                double length = tunnel.To - tunnel.From, half = length / 2;
                var obj = Posed(tunnel.Name, layout.Place(tunnel.Track, (tunnel.From + tunnel.To) / 2, 0, tunnel.Field));
                var parts = new JsonArray(
                    Part(VolumeNames.Tunnel, Volume([3, 3, length], [0, 1.5, 0])),
                    new JsonObject
                    {
                        ["name"] = "Dark",
                        ["components"] = new JsonArray(new JsonObject
                        {
                            ["type"] = "Shade",
                            ["Center"] = Numbers(0, 1.4, 0),
                            ["Size"] = Numbers(2 * (TunnelShape.BoreHalfWidth - 0.4), 3.4, length - 2 * TunnelShape.MouthDepth),
                        }),
                    },
                    new JsonObject { ["name"] = "Hill", ["components"] = HillSection(length, 0, "hill-forest") });
                Bore(parts, length);
                Lamps(parts, length);
                foreach (int side in new[] { -1, 1 }) Portal(parts, half, side);
                obj["children"] = parts;
                Add("Lineside/Tunnels", obj);
            }
        }

        // Walls (down to the ground, so no light shows under them), the vault and its haunches and the floor, in short pieces.
        private static void Bore(JsonArray parts, double length)
        {
            int pieces = (int)Math.Ceiling(length / TunnelShape.MaxPiece);
            double piece = length / pieces, wallX = TunnelShape.BoreHalfWidth - 0.2;
            var shapes = new JsonArray();
            for (int i = 0; i < pieces; i++)
            {
                double z = -length / 2 + (i + 0.5) * piece;
                shapes.Add(Shape("Box", [0.4, WallTop - Foot, piece], [-wallX, (WallTop + Foot) / 2, z], "tunnel-wall"));
                shapes.Add(Shape("Box", [0.4, WallTop - Foot, piece], [wallX, (WallTop + Foot) / 2, z], "tunnel-wall"));
                shapes.Add(Shape("Box", [3.6, 0.4, piece], [0, Soffit + 0.2, z], "tunnel-wall"));
                shapes.Add(Shape("Box", [2.8, 0.1, piece], [0, Foot + 0.05, z], "tunnel-floor"));
                shapes.Add(Turned(Shape("Box", [0.5, 0.5, piece], [-1.4, Soffit, z], "tunnel-wall"), 0, 0, 45));
                shapes.Add(Turned(Shape("Box", [0.5, 0.5, piece], [1.4, Soffit, z], "tunnel-wall"), 0, 0, 45));
            }
            parts.Add(new JsonObject { ["name"] = "Bore", ["components"] = shapes });
        }

        // A lamp every so often on alternate walls: a small lit fitting and the light it throws.
        private static void Lamps(JsonArray parts, double length)
        {
            int count = Math.Max(1, (int)Math.Floor(length / TunnelShape.LampSpacing));
            double first = -(count - 1) * TunnelShape.LampSpacing / 2;
            for (int i = 0; i < count; i++)
            {
                double x = (i % 2 == 0 ? -1 : 1) * (TunnelShape.BoreHalfWidth - 0.45);
                parts.Add(new JsonObject
                {
                    ["name"] = $"Lamp-{i + 1}",
                    ["position"] = Numbers(x, 2.2, first + i * TunnelShape.LampSpacing),
                    ["components"] = new JsonArray(
                        Shape("Box", [0.08, 0.12, 0.4], [0, 0, 0], "tunnel-lamp"),
                        new JsonObject
                        {
                            ["type"] = "LampLight",
                            ["Kind"] = "Point",
                            ["Color"] = Numbers(TunnelShape.LampColor),
                            ["Intensity"] = TunnelShape.LampIntensity,
                            ["Range"] = TunnelShape.LampRange,
                        }),
                });
            }
        }

        // One end (side +1 at +z): the black face a little inside, seen from outside only (a plane facing out), the
        // headwall round the opening with a gable and coping, wing walls sloping down along the cutting, and a rock
        // face where the hill's end meets the headwall.
        private static void Portal(JsonArray parts, double half, int side)
        {
            double face = side * (half + HeadThickness / 2);
            double pierWidth = HeadHalfWidth - 1.4, pierX = 1.4 + pierWidth / 2;
            double wingX = HeadHalfWidth - 0.35;
            // A box pitched by WingPitch, its near top edge at the headwall's front and top, falling away from it.
            double wingH = 12, wingL = 10, sin = Math.Sin(WingPitch * Math.PI / 180), cos = Math.Cos(WingPitch * Math.PI / 180);
            double wingY = HeadTop - (wingH / 2 * cos + wingL / 2 * sin);
            double wingZ = side * (half + HeadThickness + wingL / 2 * cos - wingH / 2 * sin);
            var shapes = new JsonArray(
                Turned(Shape("Plane", [2.8, 0.02, WallTop - Foot], [0, (WallTop + Foot) / 2, side * (half - TunnelShape.MouthDepth)], "tunnel-dark"), side * 90, 0, 0),
                Shape("Box", [pierWidth, HeadTop - Foot, HeadThickness], [-pierX, (HeadTop + Foot) / 2, face], "portal"),
                Shape("Box", [pierWidth, HeadTop - Foot, HeadThickness], [pierX, (HeadTop + Foot) / 2, face], "portal"),
                Shape("Box", [2.8, HeadTop - Soffit, HeadThickness], [0, (HeadTop + Soffit) / 2, face], "portal"),
                Turned(Shape("Box", [0.6, 0.6, HeadThickness], [-1.4, Soffit, face], "portal"), 0, 0, 45),
                Turned(Shape("Box", [0.6, 0.6, HeadThickness], [1.4, Soffit, face], "portal"), 0, 0, 45),
                Shape("Box", [3.4, 0.3, 0.12], [0, Soffit + 0.45, side * (half + HeadThickness + 0.06)], "portal-coping"),
                Shape("Box", [2 * HeadHalfWidth + 0.6, 0.35, HeadThickness + 0.3], [0, HeadTop + 0.175, face], "portal-coping"),
                Shape("Roof", [2 * HeadHalfWidth, Ridge + 0.3 - HeadTop, HeadThickness], [0, (Ridge + 0.3 + HeadTop) / 2 + 0.35, face], "portal"),
                Turned(Shape("Box", [0.7, wingH, wingL], [-wingX, wingY, wingZ], "portal"), side * WingPitch, 0, 0),
                Turned(Shape("Box", [0.7, wingH, wingL], [wingX, wingY, wingZ], "portal"), side * WingPitch, 0, 0));
            foreach (var rock in HillSection(0.3, side * (half + 0.15), "cutting-rock")) shapes.Add(rock!.DeepClone());
            parts.Add(new JsonObject { ["name"] = side > 0 ? "PortalOut" : "PortalIn", ["components"] = shapes });
        }

        // The hill's cross-section over a stretch of the bore, without filling the bore: the upper slopes on the vault,
        // and on each side a block from the bore's wall out and the slope's foot beyond it.
        private static JsonArray HillSection(double length, double z, string material)
        {
            double top = Soffit + 0.4, slope = (Ridge - Foot) / TunnelShape.HillHalfWidth;
            double eave = (Ridge - top) / slope, lower = top - Foot;
            var shapes = new JsonArray(Shape("Roof", [2 * eave, Ridge - top, length], [0, (Ridge + top) / 2, z], material));
            foreach (int side in new[] { -1, 1 })
            {
                double inner = TunnelShape.BoreHalfWidth;
                shapes.Add(Shape("Box", [eave - inner, lower, length], [side * (inner + eave) / 2, (top + Foot) / 2, z], material));
                shapes.Add(Shape("Roof", [2 * (TunnelShape.HillHalfWidth - eave), lower, length], [side * eave, (top + Foot) / 2, z], material));
            }
            return shapes;
        }

        private static JsonObject Turned(JsonObject shape, double pitch, double heading, double roll)
        {
            shape["Rotation"] = Numbers(pitch, heading, roll);
            return shape;
        }
    }
}
