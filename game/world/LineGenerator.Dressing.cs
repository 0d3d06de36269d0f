using System.Text.Json.Nodes;
using Hizawa.Engine;

namespace Hizawa.Line.World;

public sealed partial class LineGenerator
{
    private sealed partial class Builder
    {
        // Room kept clear round a standing car's middle, so the furniture never stands where its passengers wait
        // or walk: the waiting spots reach about 7.4 behind and 3.1 ahead of the car's origin.
        private const double CarRoom = 9;

        // The name board: length, height, the height of its middle above the deck, and its posts.
        private const double BoardLength = 1.4, BoardHeight = 0.42, BoardMiddle = 0.92;

        private const double LampEvery = 9, BenchLength = 1.1;

        /// <summary>
        /// What stands on and behind a platform besides its deck: the name board, a station building (behind a side
        /// platform) or a waiting room (on an island), benches, lamps (glowing at night, one lighting the deck), a
        /// fence along the back of a side platform and lights under the canopy. All in the platform's own frame:
        /// x to the right of its track, z along it, the deck's top at <see cref="PlatformHeight"/>.
        /// </summary>
        private IEnumerable<JsonObject> Dressing(LineStation station, LinePlatform platform, double mid, double side)
        {
            double half = platform.Width / 2, deck = PlatformHeight;
            double z0 = platform.From - mid, z1 = platform.To - mid;
            var taken = Taken(station, platform, mid);
            if (platform.Board is { } board)
            {
                double z = board - mid;
                yield return NameBoard(station, side * (half - 0.4), z);
                taken.Add((z - BoardLength / 2 - 0.3, z + BoardLength / 2 + 0.3));
            }
            var canopy = platform.Canopy is { } c ? (c[0] - mid, c[1] - mid) : ((double, double)?)null;
            if (canopy is { } cz)
                for (int i = 0; i < 3; i++)
                {
                    // Tube lights under the canopy, seen lit at night.
                    double z = cz.Item1 + (i + 0.5) * (cz.Item2 - cz.Item1) / 3;
                    yield return Part($"CanopyLight{i + 1}", Night(Shape("Box", [0.12, 0.03, 1.2], [0, deck + 1.385, z], "lamp-glow")));
                }

            // A building needs 4.4 of platform clear of the cars; on an island, the waiting room also keeps out
            // from under the canopy, whose posts run down the middle.
            var islandTaken = canopy is { } ic && platform.Island ? [.. taken, (ic.Item1 - 0.2, ic.Item2 + 0.2)] : taken;
            if (Free(islandTaken, z0 + 0.6, z1 - 0.6, platform.Island ? 3.0 : 4.4) is { } building)
            {
                yield return platform.Island ? WaitingRoom(building) : StationHouse(side * (half + 1.3), side, building);
                if (platform.Island) taken.Add((building - 1.7, building + 1.7));
            }

            int benches = 0;
            for (double z = z0 + 2; z + BenchLength < z1 - 1 && benches < 3; z += 1.5)
            {
                double at = z + BenchLength / 2;
                if (Blocked(taken, at - BenchLength, at + BenchLength)) continue;
                benches++;
                if (platform.Island) yield return Bench($"Bench{benches}", 0.45, at, facing: 1);
                else yield return Bench($"Bench{benches}", side * (half - 0.5), at, facing: -side);
                taken.Add((at - BenchLength, at + BenchLength));
                z += 6;
            }

            int lamps = 0;
            double lampX = platform.Island ? 0 : side * (half - 0.15);
            for (double z = z0 + 2; z <= z1 - 1.5; z += LampEvery)
            {
                // None under the canopy (its own lights are there) nor beside the standing car, where it would stand in
                // the way of the passengers and of the view along the train.
                if (canopy is { } lc && z > lc.Item1 - 0.5 && z < lc.Item2 + 0.5) continue;
                if (Blocked(taken, z - 0.2, z + 0.2)) continue;
                lamps++;
                yield return Lamp($"Lamp{lamps}", lampX, z, platform.Island ? 1 : -side);
            }
            // One real light over the deck where the train stands, so the platform is lit round the car at night.
            double stand = taken.Count > 0 ? (taken[0].From + taken[0].To) / 2 : (z0 + z1) / 2;
            stand = Math.Clamp(stand, Math.Min(z0 + 7.2, (z0 + z1) / 2), Math.Max(z1 - 7.2, (z0 + z1) / 2));
            yield return DeckLight(stand, platform.Island ? 0 : side * (half - 0.9), platform.Island ? platform.Width : 1.6);

            if (!platform.Island) yield return Fence(side * (half - 0.06), z0 + 0.3, z1 - 0.3);
        }

        // Where on the platform (its own z) the station's standing cars and their passengers are.
        private List<(double From, double To)> Taken(LineStation station, LinePlatform platform, double mid)
        {
            var ptrack = layout.Track(platform.Track, platform.Field);
            var list = new List<(double, double)>();
            foreach (var berth in station.Berths)
            {
                var pose = layout.Track(berth.Track, berth.Field).PoseAt(berth.At);
                double s = ptrack.Nearest(pose.X, pose.Z) - mid;
                list.Add((s - CarRoom, s + CarRoom));
            }
            return list;
        }

        private static bool Blocked(List<(double From, double To)> taken, double from, double to) =>
            taken.Any(t => from < t.To && to > t.From);

        // The middle of the free stretch of this length nearest an end of the platform, or null.
        private static double? Free(List<(double From, double To)> taken, double from, double to, double length)
        {
            double? best = null;
            double bestScore = double.PositiveInfinity;
            for (double z = from + length / 2; z <= to - length / 2; z += 0.5)
            {
                if (Blocked(taken, z - length / 2, z + length / 2)) continue;
                double score = Math.Min(z - from, to - z);
                if (score < bestScore) (best, bestScore) = (z, score);
            }
            return best;
        }

        private JsonObject NameBoard(LineStation station, double x, double z)
        {
            var (up, down) = StationNeighbours.Of(layout.Line, station);
            var ptrack = layout.Track(station.Platforms[0].Track, station.Platforms[0].Field);
            // The board's +z runs along its platform's track; the up way is +z where the track's chainage rises that way.
            bool upIsPlus = ptrack.Data.UpSense;
            double deck = PlatformHeight, bottom = deck + BoardMiddle - BoardHeight / 2;
            var sign = new JsonObject
            {
                ["type"] = nameof(SignBoard),
                ["Style"] = nameof(SignStyle.Station),
                ["Title"] = station.Name,
                ["TowardPlusZ"] = (upIsPlus ? up : down) ?? "",
                ["TowardMinusZ"] = (upIsPlus ? down : up) ?? "",
                ["Center"] = Numbers(0, deck + BoardMiddle, 0),
                ["Size"] = Numbers(BoardLength, BoardHeight),
                ["Thickness"] = 0.064,
            };
            return new JsonObject
            {
                ["name"] = "Board",
                ["position"] = Numbers(x, 0, z),
                ["components"] = new JsonArray(
                    Shape("Box", [0.06, BoardHeight + 0.05, BoardLength + 0.05], [0, deck + BoardMiddle, 0], "board-frame"),
                    Shape("Cylinder", [0.06, bottom - deck + 0.1, 0.06], [0, (deck + bottom + 0.1) / 2, -BoardLength / 2 + 0.12], "board-frame"),
                    Shape("Cylinder", [0.06, bottom - deck + 0.1, 0.06], [0, (deck + bottom + 0.1) / 2, BoardLength / 2 - 0.12], "board-frame"),
                    sign),
            };
        }

        // A small wooden station house on the ground behind a side platform, its door and windows towards the deck, a
        // street lamp at its far side where the road comes.
        private static JsonObject StationHouse(double x, double side, double z)
        {
            const double length = 4.2, depth = 2.2, wall = 1.5;
            double face = -side * depth / 2 - side * 0.01;
            return new JsonObject
            {
                ["children"] = new JsonArray(StreetLamp("StreetLamp", side * (depth / 2 + 0.9), length / 2 + 0.6, -side)),
                ["name"] = "Building",
                ["position"] = Numbers(x + side * 0.2, 0, z),
                ["components"] = new JsonArray(
                    Shape("Box", [depth, wall, length], [0, wall / 2, 0], "station-wall"),
                    Shape("Box", [depth + 0.02, 0.22, length + 0.02], [0, 0.11, 0], "wall-dark"),
                    Shape("Roof", [depth + 0.6, 0.75, length + 0.5], [0, wall + 0.375, 0], "roof-tile"),
                    Shape("Box", [0.02, 1.0, 0.7], [face, 0.62 + 0.5, 0.9], "wall-dark"),
                    Shape("Box", [0.02, 0.45, 0.8], [face, 1.05, -0.6], "window-glass"),
                    Shape("Box", [0.02, 0.45, 0.8], [face, 1.05, -1.6], "window-glass"),
                    Night(Shape("Box", [0.025, 0.41, 0.76], [face - side * 0.003, 1.05, -0.6], "window-lit")),
                    Night(Shape("Box", [0.025, 0.41, 0.76], [face - side * 0.003, 1.05, -1.6], "window-lit")),
                    Night(Shape("Box", [0.025, 0.2, 0.6], [face - side * 0.003, 1.45, 0.9], "window-lit"))),
            };
        }

        /// <summary>
        /// A street lamp on the ground, in the frame of what it stands by: a tall post with its arm reaching along
        /// facing (±1 along x) and a shade that glows at night.
        /// </summary>
        private static JsonObject StreetLamp(string name, double x, double z, double facing)
        {
            const double top = 2.7;
            return new JsonObject
            {
                ["name"] = name,
                ["position"] = Numbers(x, 0, z),
                ["components"] = new JsonArray(
                    Shape("Cylinder", [0.08, top, 0.08], [0, top / 2, 0], "signal-post"),
                    Shape("Box", [0.5, 0.04, 0.05], [facing * 0.24, top - 0.03, 0], "signal-post"),
                    Shape("Box", [0.22, 0.07, 0.3], [facing * 0.46, top - 0.06, 0], "lamp-housing"),
                    Night(Shape("Box", [0.18, 0.02, 0.26], [facing * 0.46, top - 0.1, 0], "lamp-glow"))),
            };
        }

        /// <summary>The street lamps of a level crossing: one each side of the track, on the road's left, over it.</summary>
        private static IEnumerable<JsonObject> CrossingLamps(double width)
        {
            yield return StreetLamp("LampNear", -width / 2 - 0.4, -2.6, 1);
            yield return StreetLamp("LampFar", width / 2 + 0.4, 2.6, -1);
        }

        // A glazed waiting room in the middle of an island platform.
        private static JsonObject WaitingRoom(double z)
        {
            double deck = PlatformHeight;
            return new JsonObject
            {
                ["name"] = "WaitingRoom",
                ["position"] = Numbers(0, 0, z),
                ["components"] = new JsonArray(
                    Shape("Box", [0.9, 0.45, 2.8], [0, deck + 0.225, 0], "station-wall"),
                    Shape("Box", [0.86, 0.6, 2.76], [0, deck + 0.75, 0], "window-glass"),
                    Night(Shape("Box", [0.88, 0.5, 2.5], [0, deck + 0.75, 0], "window-lit")),
                    Shape("Box", [0.9, 0.12, 2.8], [0, deck + 1.11, 0], "station-wall"),
                    Shape("Box", [1.1, 0.06, 3.0], [0, deck + 1.2, 0], "roof-tile")),
            };
        }

        // A wooden bench on two iron frames; facing is +1 or -1 along x.
        private static JsonObject Bench(string name, double x, double z, double facing) => new()
        {
            ["name"] = name,
            ["position"] = Numbers(x, 0, z),
            ["components"] = new JsonArray(
                Shape("Box", [0.3, 0.04, BenchLength], [0, PlatformHeight + 0.22, 0], "bench-wood"),
                Shape("Box", [0.035, 0.2, BenchLength], [-facing * 0.15, PlatformHeight + 0.38, 0], "bench-wood"),
                Shape("Box", [0.3, 0.22, 0.04], [0, PlatformHeight + 0.11, -BenchLength / 2 + 0.1], "bench-frame"),
                Shape("Box", [0.3, 0.22, 0.04], [0, PlatformHeight + 0.11, BenchLength / 2 - 0.1], "bench-frame")),
        };

        // A platform lamp: a post, an arm reaching over the deck (facing, along x) and a shade glowing at night.
        private static JsonObject Lamp(string name, double x, double z, double facing)
        {
            double deck = PlatformHeight, top = deck + 1.9;
            return new JsonObject
            {
                ["name"] = name,
                ["position"] = Numbers(x, 0, z),
                ["components"] = new JsonArray(
                    Shape("Cylinder", [0.06, 1.9, 0.06], [0, deck + 0.95, 0], "signal-post"),
                    Shape("Box", [0.36, 0.03, 0.04], [facing * 0.16, top - 0.02, 0], "signal-post"),
                    Shape("Box", [0.16, 0.06, 0.34], [facing * 0.3, top - 0.05, 0], "lamp-housing"),
                    Night(Shape("Box", [0.12, 0.02, 0.3], [facing * 0.3, top - 0.085, 0], "lamp-glow"))),
            };
        }

        // The one real light of a platform, over the deck where the train stands (the renderer lights lamps only at
        // night). It is lit per vertex, so it brightens the car, the people and the furniture round it without taking
        // the headlight's per-pixel place; the deck itself, two triangles, shows its light as a pool that glows at night.
        private static JsonObject DeckLight(double z, double x, double width) => new()
        {
            ["name"] = "DeckLight",
            ["position"] = Numbers(x, PlatformHeight + 1.6, z),
            ["components"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = nameof(LampLight),
                    ["Kind"] = nameof(LightKind.Point),
                    ["Color"] = Numbers(1, 0.88, 0.7),
                    ["Intensity"] = 1.1,
                    ["Range"] = 11,
                    ["PerPixel"] = false,
                },
                Night(Shape("Box", [width - 0.5, 0.004, 14], [0, -1.6 + 0.004, 0], "deck-lit-outer")),
                Night(Shape("Box", [width - 0.7, 0.004, 8], [0, -1.6 + 0.008, 0], "deck-lit"))),
        };

        // A low fence of two rails on posts along the back edge.
        private static JsonObject Fence(double x, double from, double to)
        {
            double deck = PlatformHeight, length = to - from, middle = (from + to) / 2;
            var components = new JsonArray(
                Shape("Box", [0.03, 0.04, length], [x, deck + 0.55, middle], "fence"),
                Shape("Box", [0.03, 0.04, length], [x, deck + 0.3, middle], "fence"));
            int posts = Math.Max(2, (int)Math.Ceiling(length / 2.5) + 1);
            for (int i = 0; i < posts; i++)
                components.Add(Shape("Box", [0.05, 0.6, 0.05], [x, deck + 0.3, from + i * length / (posts - 1)], "fence"));
            return new JsonObject { ["name"] = "Fence", ["components"] = components };
        }

        /// <summary>The stop-position board on its post: a railway plate facing the driver (the mark's own -z), at eye height.</summary>
        private static JsonArray StopMarkParts(double foot) => new(
            Part("Post", Shape("Cylinder", [0.06, 1.15, 0.06], [0, foot + 0.575, 0], "board-frame")),
            new JsonObject
            {
                ["name"] = "Plate",
                ["rotation"] = Numbers(0, 90, 0),
                ["components"] = new JsonArray(
                    Shape("Box", [0.04, 0.32, 0.52], [0, foot + 1.2, 0], "board-frame"),
                    new JsonObject
                    {
                        ["type"] = nameof(SignBoard),
                        ["Style"] = nameof(SignStyle.Plate),
                        ["Title"] = StopMarkText,
                        ["Center"] = Numbers(0, foot + 1.2, 0),
                        ["Size"] = Numbers(0.5, 0.3),
                        ["Thickness"] = 0.044,
                        ["Band"] = Numbers(0.85, 0.12, 0.1, 1),
                    }),
            });

        /// <summary>What the stop-position boards say.</summary>
        public const string StopMarkText = "停止位置";

        private static JsonObject Night(JsonObject shape)
        {
            shape["NightOnly"] = true;
            return shape;
        }
    }
}
