using System.Text.Json.Nodes;
using Hizawa.Engine;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

public sealed partial class LineGenerator
{
    /// <summary>Height a boarding figure is held at (its feet are on the deck).</summary>
    private const double BoardingHeight = humannew.Height;

    /// <summary>Height an alighting holder is held at; its walker stands at the holder's origin.</summary>
    private const double AlightingHeight = humanORIRU.Height;

    /// <summary>Height the person in danger is held at; its feet are on the ground.</summary>
    private const double DangerHeight = HumanKikenDrive.Height;

    /// <summary>Nearest a waiting figure stands to the track: clear of the car's door volumes (outer side 1.21) with its own half-diagonal.</summary>
    public const double NearestWait = 1.5;

    // How far from the track (on its platform side) a boarding figure heads for: the car's side at the doorway,
    // so that its way runs through the door and it is inside the car's "Shanai" volume a step later.
    private const double DoorAim = 0.72;

    // The crossings' road surface, and the cab layer's horn button that the road vehicles hear.
    private const double RoadHeight = -0.04;
    private const string HornButton = "/Canvas01/Horn";

    // Places inside the car where alighting passengers start, nearest the door first; they walk out through it.
    private static readonly double[] AlightDepths = [0.45, 0.1, -0.25];

    private sealed partial class Builder
    {
        /// <summary>
        /// Mixed into the seeds of the figures' looks and of the people standing about, so those differ from scene
        /// to scene (and with the generator's seed) while where the passengers wait, and so when they board, stays
        /// as the line puts them.
        /// </summary>
        public int CrowdSeed { get; init; }

        // Colours of the figures: tops, trousers or skirts, hair, skin. Picked from a berth's own seed.
        private static readonly string[] Tops =
            ["figure-top-navy", "figure-top-white", "figure-top-green", "figure-top-red", "figure-top-beige", "figure-top-pink", "figure-top-yellow", "figure-top-grey", "figure-top-sky"];

        private static readonly string[] Trousers = ["figure-trousers-dark", "figure-trousers-jeans", "figure-trousers-khaki", "figure-trousers-dark"];

        private static readonly string[] Skirts = ["figure-skirt-navy", "figure-skirt-red", "figure-skirt-brown", "figure-skirt-grey"];

        private static readonly string[] Hair = ["figure-hair-black", "figure-hair-black", "figure-hair-brown", "figure-hair-grey"];

        private static readonly string[] Skin = ["figure-skin", "figure-skin", "figure-skin-2"];

        private static readonly string[] Legs = ["figure-skin", "figure-tights-dark", "figure-skin-2"];

        /// <summary>
        /// The passengers: at each berth of the scene's direction (only the start berth at the start station),
        /// boarding figures spread over the platform beside the standing car, each facing the doorway it will
        /// walk in by, and alighting holders inside the car by its doors; at the last station of the direction,
        /// where nobody boards, people stand about instead.
        /// </summary>
        public void Figures(LineBerth? startBerth)
        {
            foreach (var station in layout.Line.Stations)
            {
                if (station.Figures is not { } figures) continue;
                var berths = station.Berths.Where(b => b.Dirs.Contains(settings.Direction)).ToList();
                if (startBerth is not null && berths.Contains(startBerth)) berths = [startBerth];
                foreach (var berth in berths)
                    BerthFigures($"Stations/{station.Name}/Figures/{berth.Name}-{Name(settings.Direction)}", station, figures, berth);
            }
        }

        /// <summary>
        /// People standing about on each platform away from where the train stands, one to four, their number, spots
        /// and looks the scene's own (<see cref="CrowdSeed"/>). They take no part in the run.
        /// </summary>
        public void Crowds()
        {
            foreach (var station in layout.Line.Stations)
            {
                string path = $"Stations/{station.Name}/Crowd";
                var random = Looks(path);
                var people = new List<JsonObject>();
                foreach (var platform in station.Platforms)
                {
                    var ptrack = layout.Track(platform.Track, platform.Field);
                    double mid = (platform.From + platform.To) / 2, half = platform.Width / 2;
                    var taken = Taken(station, platform, mid);
                    int count = random.Range(1, 5);
                    for (int attempt = 0; attempt < 30 && count > 0; attempt++)
                    {
                        double z = platform.From + 1 + random.Value * (platform.To - platform.From - 2) - mid;
                        double x = (random.Value * 2 - 1) * (half - 0.45);
                        if (Blocked(taken, z - 0.5, z + 0.5)) continue;
                        taken.Add((z - 0.4, z + 0.4));
                        var spot = ptrack.PlaceAt(mid + z, platform.Offset + x);
                        var obj = Posed($"Person-{people.Count + 1}", spot with { Heading = LaidTrack.Wrap(spot.Heading + random.Range(0, 360)) }, y: PlatformHeight);
                        obj["children"] = new JsonArray(Model(random, random, man: random.Value < 0.5f, 0));
                        people.Add(obj);
                        count--;
                    }
                }
                if (people.Count == 0) continue;
                var group = Group(path);
                group["components"] = new JsonArray(new JsonObject { ["type"] = nameof(FigureCrowd) });
                foreach (var person in people) Children(group).Add(person);
            }
        }

        /// <summary>The horn-warning points of the scene's direction, each with its person in danger further on.</summary>
        public void Warnings()
        {
            foreach (var warning in layout.Line.Warnings.Where(w => w.Dir == settings.Direction))
            {
                var track = layout.Track(warning.Track, $"{warning.Field}.track");
                double f = settings.Forward(track) ? 1 : -1;
                var point = layout.Place(warning.Track, warning.At, 0, warning.Field);
                var facing = f > 0 ? point : point.Reversed;
                var obj = Posed(warning.Name, facing);
                obj["components"] = new JsonArray(
                    Volume(StopAreaSize, VolumeCenter),
                    new JsonObject { ["type"] = nameof(CarController2) });

                // The board stands beside the track on the person's side, facing the driver.
                double side = Math.Sign(warning.Offset) * f;
                var person = layout.Place(warning.Track, warning.At + f * warning.Person, warning.Offset, warning.Field);
                var (px, pz) = Local(facing, person.X, person.Z);
                var towardTrack = Math.Atan2(-px, 0) * 180 / Math.PI;
                var personObj = new JsonObject
                {
                    ["name"] = VolumeNames.DangerTag,
                    ["tag"] = VolumeNames.DangerTag,
                    ["position"] = Numbers(px, DangerHeight, pz),
                    ["rotation"] = Numbers(0, towardTrack, 0),
                    // Its volume reaches from just behind the person across the track, so a train that has not
                    // warned meets it; once the person steps back it is switched off.
                    ["components"] = new JsonArray(
                        new JsonObject { ["type"] = "BoxCollider", ["IsTrigger"] = true, ["Center"] = Numbers(0, -DangerHeight + 0.45, 0.8), ["Size"] = Numbers(0.5, 0.9, 2.0) },
                        new JsonObject { ["type"] = nameof(HumanKikenDrive) },
                        new JsonObject { ["type"] = nameof(FigureGait) }),
                    ["children"] = new JsonArray(Model(new GameRandom(StableSeed(warning.Name)), Looks(warning.Name), man: true, -DangerHeight, top: "figure-top-yellow")),
                };
                obj["children"] = new JsonArray(
                    Part("BoardPost", Shape("Cylinder", [0.06, 1.0, 0.06], [side * 1.3, 0.5, 0], "signal-post", isStatic: false)),
                    Part("Board", Shape("Box", [0.32, 0.32, 0.03], [side * 1.3, 1.15, 0], "warning-board", isStatic: false)),
                    personObj);
                Add("Lineside/Warnings", obj);
            }
        }

        /// <summary>
        /// The road vehicles: each waits on its crossing's road, in the left-hand lane, facing away from the track,
        /// with a volume along the track that the train passes through, and hears the cab layer's horn button.
        /// </summary>
        public void Vehicles()
        {
            foreach (var vehicle in layout.Line.Vehicles)
            {
                var crossing = layout.Line.Crossings.First(c => c.Name == vehicle.Crossing);
                var at = layout.Place(crossing.Track, crossing.At, 0, crossing.Field);
                // The road's +z runs from the track's left side to its right.
                var road = at with { Heading = LaidTrack.Wrap(at.Heading + crossing.Angle) };
                var facing = vehicle.Side > 0 ? road : road.Reversed;
                var pose = facing.Moved(vehicle.Distance, -crossing.Width / 4);
                var obj = Posed(vehicle.Name, pose, y: RoadHeight);
                obj["components"] = new JsonArray(
                    Volume([24, 2, 2.4], [crossing.Width / 4, 1, -vehicle.Distance]),
                    new JsonObject { ["type"] = nameof(CarController), ["Horn"] = HornButton });
                obj["children"] = new JsonArray(
                    Part("Body", Shape("Box", [0.84, 0.34, 2.0], [0, 0.32, 0], vehicle.Colour, isStatic: false)),
                    Part("Cabin", Shape("Box", [0.76, 0.3, 1.05], [0, 0.64, -0.15], vehicle.Colour, isStatic: false)),
                    Part("Windows", Shape("Box", [0.78, 0.2, 0.95], [0, 0.66, -0.15], "window-glass", isStatic: false)),
                    Part("Lamps", Shape("Box", [0.7, 0.06, 0.02], [0, 0.4, 1.0], "lamp-head", isStatic: false)),
                    Wheel("WheelFrontLeft", -0.4, 0.62), Wheel("WheelFrontRight", 0.4, 0.62),
                    Wheel("WheelRearLeft", -0.4, -0.62), Wheel("WheelRearRight", 0.4, -0.62));
                Add("Lineside/Vehicles", obj);
            }
        }

        private static JsonObject Wheel(string name, double x, double z)
        {
            var wheel = Shape("Cylinder", [0.28, 0.1, 0.28], [x, 0.14, z], "rubber-black", isStatic: false);
            wheel["Rotation"] = Numbers(0, 0, 90);
            return Part(name, wheel);
        }

        private void BerthFigures(string path, LineStation station, LineFigures figures, LineBerth berth)
        {
            var track = layout.Track(berth.Track, berth.Field);
            double side = PlatformSide(station, track, berth.At);
            double f = settings.Forward(track) ? 1 : -1;
            double origin = berth.At + f * ColliderBehind;
            bool kudari = settings.Direction == LineDirection.Down;
            var random = new GameRandom(StableSeed(path));
            var looks = Looks(path);
            var groupObj = Group(path);
            groupObj["components"] = new JsonArray(new JsonObject { ["type"] = nameof(FigureCrowd) });
            var group = Children(groupObj);
            var platform = NearestPlatform(station, track, berth.At);
            double farthest = FarthestWait(platform, track, berth.At);

            bool boards = PlatformSides.Boards(kudari, figures.Station);
            var placed = new List<(double X, double Z)>();
            for (int i = 0; i < figures.Waiting; i++)
            {
                double door = i % 2 == 0 ? RearDoor : FrontDoor;
                if (!Spot(random, track, platform, origin, f, side, door, farthest, placed, out var spot)) continue;
                placed.Add((spot.X, spot.Z));
                bool man = random.Value < 0.5f;
                var aim = track.PoseAt(origin + f * door).Moved(0, side * DoorAim);
                double heading = Math.Atan2(aim.X - spot.X, aim.Z - spot.Z) * 180 / Math.PI;
                var pose = spot with { Heading = LaidTrack.Wrap(heading) };
                if (boards) group.Add(Boarding(i + 1, pose, man, kudari, figures.Station, random, looks));
                else
                {
                    // Nobody boards at the end of the run: these stand and wait for the return working.
                    var obj = Posed($"Bystander-{i + 1}", pose, y: PlatformHeight);
                    obj["children"] = new JsonArray(Model(random, looks, man, 0));
                    group.Add(obj);
                }
            }

            if (!PlatformSides.Alights(kudari, figures.Station)) return;
            for (int i = 0; i < figures.Alighting; i++)
            {
                double door = i % 2 == 0 ? FrontDoor : RearDoor;
                double depth = AlightDepths[i / 2 % AlightDepths.Length];
                double jitter = (random.Value - 0.5) * 0.16;
                var pose = track.PoseAt(origin + f * door + jitter).Moved(0, side * depth);
                pose = pose with { Heading = LaidTrack.Wrap(pose.Heading + side * 90) };
                // Doors alternate, and kinds alternate in pairs, so each door has men and women to let off.
                group.Add(Alighting(i + 1, pose, man: (i + 1) / 2 % 2 == 1, kudari, figures.Station, random, looks));
            }
        }

        // A free spot on the deck near a door, at least NearestWait from the track and clear of the others.
        private bool Spot(GameRandom random, LaidTrack track, LinePlatform platform, double origin, double f, double side, double door,
            double farthest, List<(double X, double Z)> placed, out LinePose spot)
        {
            for (int attempt = 0; attempt < 40; attempt++)
            {
                double along = door + (random.Value * 2 - 1) * 2.4;
                double across = NearestWait + random.Value * (farthest - NearestWait);
                var candidate = track.PoseAt(origin + f * along).Moved(0, side * across);
                if (!OnDeck(platform, candidate.X, candidate.Z)) continue;
                if (placed.Any(p => Distance(p, candidate) < 0.34)) continue;
                spot = candidate;
                return true;
            }
            spot = default;
            return false;
        }

        private JsonObject Boarding(int n, LinePose pose, bool man, bool kudari, int station, GameRandom random, GameRandom looks)
        {
            var obj = Posed($"Boarding-{n}", pose, y: BoardingHeight);
            var component = new JsonObject
            {
                ["type"] = nameof(humannew),
                ["man"] = man,
                ["kudari"] = kudari,
                ["Pointobj"] = "/" + humanORIRU.CanvasName,
                [$"Station{station}"] = true,
            };
            obj["components"] = new JsonArray(FigureVolume(PlatformHeight - BoardingHeight), component, new JsonObject { ["type"] = nameof(FigureGait) });
            obj["children"] = new JsonArray(Model(random, looks, man, PlatformHeight - BoardingHeight));
            return obj;
        }

        private JsonObject Alighting(int n, LinePose pose, bool man, bool kudari, int station, GameRandom random, GameRandom looks)
        {
            var obj = Posed($"Alighting-{n}", pose, y: AlightingHeight);
            obj["components"] = new JsonArray(new JsonObject
            {
                ["type"] = nameof(humanORIRU),
                ["man"] = man,
                ["woman"] = !man,
                ["kudari"] = kudari,
                [$"Station{station}"] = true,
                ["Human"] = "./Human",
            });
            // The walker steps off level with the deck and needs a body of its own to meet "HomeHome".
            obj["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "Human",
                ["active"] = false,
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "RigidBody", ["IsKinematic"] = true },
                    FigureVolume(PlatformHeight - AlightingHeight),
                    new JsonObject { ["type"] = nameof(humanORIRU2) },
                    new JsonObject { ["type"] = nameof(FigureGait) }),
                ["children"] = new JsonArray(Model(random, looks, man, PlatformHeight - AlightingHeight)),
            });
            return obj;
        }

        // The figure's trigger volume, from its feet (lift above its origin) to its head.
        private static JsonObject FigureVolume(double lift) => new()
        {
            ["type"] = "BoxCollider",
            ["IsTrigger"] = true,
            ["Center"] = Numbers(0, lift + 0.42, 0.02),
            ["Size"] = Numbers(0.28, 0.8, 0.26),
        };

        // The looks of the figures of a group (a berth's, a warning's): the scene's own, see CrowdSeed.
        private GameRandom Looks(string path) => new(StableSeed(path) ^ CrowdSeed);

        // A man or a woman model, taller or shorter, in colours drawn from looks (the top may be given). The places'
        // source still takes the draws it always took here, so the spots drawn after a model stay where they were.
        private static JsonObject Model(GameRandom places, GameRandom looks, bool man, double lift, string? top = null)
        {
            string Pick(string[] list)
            {
                places.Range(0, list.Length);
                return list[looks.Range(0, list.Length)];
            }
            top ??= Pick(Tops);
            string hair = Pick(Hair), skin = Pick(Skin);
            _ = places.Value;
            double scale = 0.9 + looks.Value * 0.17;
            var overrides = new JsonObject
            {
                ["Torso"] = Material(top),
                ["ArmLeft"] = Material(top),
                ["ArmRight"] = Material(top),
                ["Hair"] = Material(hair),
                ["Head"] = Material(skin),
                ["Neck"] = Material(skin),
            };
            if (man)
            {
                string trousers = Pick(Trousers);
                overrides["LegLeft"] = Material(trousers);
                overrides["LegRight"] = Material(trousers);
            }
            else
            {
                string skirt = Pick(Skirts), legs = Pick(Legs);
                overrides["Skirt"] = Material(skirt);
                overrides["SkirtHem"] = Material(skirt);
                overrides["LegLeft"] = Material(legs);
                overrides["LegRight"] = Material(legs);
                overrides["HairBack"] = Material(hair);
            }
            return new JsonObject
            {
                ["prefab"] = man ? "figure-man" : "figure-woman",
                ["name"] = FigureGait.ModelName,
                ["position"] = Numbers(0, lift, 0),
                ["scale"] = Math.Round(scale, 3),
                ["overrides"] = overrides,
            };
        }

        private static JsonObject Material(string name) => new() { ["MeshShape"] = new JsonObject { ["Material"] = name } };

        private LinePlatform NearestPlatform(LineStation station, LaidTrack track, double at)
        {
            var here = track.PoseAt(at);
            return station.Platforms.MinBy(p =>
            {
                var ptrack = layout.Track(p.Track, p.Field);
                double s = Math.Clamp(ptrack.Nearest(here.X, here.Z), p.From, p.To);
                var c = ptrack.PlaceAt(s, p.Offset);
                return Math.Sqrt((c.X - here.X) * (c.X - here.X) + (c.Z - here.Z) * (c.Z - here.Z));
            })!;
        }

        // How far from the berth's track waiting figures may stand: short of the far edge, and on an island short
        // of the canopy posts and board down its middle.
        private double FarthestWait(LinePlatform platform, LaidTrack track, double at)
        {
            var here = track.PoseAt(at);
            var ptrack = layout.Track(platform.Track, platform.Field);
            var c = ptrack.PlaceAt(Math.Clamp(ptrack.Nearest(here.X, here.Z), platform.From, platform.To), platform.Offset);
            double centre = Math.Sqrt((c.X - here.X) * (c.X - here.X) + (c.Z - here.Z) * (c.Z - here.Z));
            double half = platform.Width / 2;
            double posts = platform.Island ? centre : centre + half - 0.4;
            return Math.Max(NearestWait + 0.2, Math.Min(centre + half - 0.3, posts - 0.3));
        }

        private bool OnDeck(LinePlatform platform, double x, double z)
        {
            var ptrack = layout.Track(platform.Track, platform.Field);
            double s = ptrack.Nearest(x, z);
            if (s < platform.From + 0.4 || s > platform.To - 0.4) return false;
            var c = ptrack.PlaceAt(s, platform.Offset);
            double d = Math.Sqrt((c.X - x) * (c.X - x) + (c.Z - z) * (c.Z - z));
            return d <= platform.Width / 2 - 0.2;
        }

        private static double Distance((double X, double Z) a, LinePose b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

        // A point in the frame of a pose: x to its right, z ahead.
        private static (double X, double Z) Local(LinePose frame, double x, double z)
        {
            double dx = x - frame.X, dz = z - frame.Z;
            var (fx, fz) = frame.Forward;
            var (rx, rz) = frame.Right;
            return (dx * rx + dz * rz, dx * fx + dz * fz);
        }

        // A seed that depends only on the text, so a berth's figures are the same at every load.
        public static int StableSeed(string text)
        {
            unchecked
            {
                uint h = 2166136261;
                foreach (char c in text) h = (h ^ c) * 16777619;
                return (int)h;
            }
        }
    }
}
