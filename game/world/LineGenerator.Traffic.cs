using System.Text.Json.Nodes;
using Hizawa.Line.State;
using Hizawa.Line.Traffic;

namespace Hizawa.Line.World;

/// <summary>The other trains of the line: each under <c>Traffic/NAME</c>, its car "Car" (never named "Train", which is the player's) and its command volumes.</summary>
public sealed partial class LineGenerator
{
    private sealed partial class Builder
    {
        // A command volume over the track: wide enough for the train's collider only, not the next track's.
        private static double[] CommandSize(double length) => [1.6, 2, length];

        public void Trains()
        {
            foreach (var train in layout.Line.Trains.Where(t => t.For.Contains(settings.Direction)))
            {
                string root = $"Traffic/{train.Name}";
                var track = layout.Track(train.Track, $"{train.Field}.track");
                bool alongChainage = (train.Facing == LineDirection.Up) == track.Data.UpSense;
                var pose = layout.Place(train.Track, train.At, 0, train.Field);
                var car = Posed("Car", alongChainage ? pose : pose.Reversed);
                car["prefab"] = train.Prefab;
                var controller = new JsonObject();
                var overrides = new JsonObject { [""] = new JsonObject { ["TrainController"] = controller } };
                if (train.Route.Count > 0)
                {
                    // From the car: Traffic/NAME/Car, so three steps up is the line's own object.
                    var route = new JsonArray([.. train.Route.Select(r => (JsonNode?)$"../../../Tracks/{r}")]);
                    ((JsonObject)overrides[""]!)["RailFollower"] = new JsonObject { ["Route"] = route };
                }
                car["overrides"] = overrides;
                Add(root, car);

                var group = Group(root);
                if (train.Departs is { } departs)
                {
                    Add(root, Command(TrainController.AccelerateVolumes[0], pose, 4));
                    foreach (var stop in train.Stops)
                        Add(root, Command(TrainController.StopVolumes[0], layout.Place(stop.Track, stop.At, 0, stop.Field), 6));
                    group["components"] = new JsonArray(new JsonObject
                    {
                        ["type"] = nameof(Departure),
                        ["Station"] = departs.Stood,
                        ["After"] = departs.After,
                        ["Go"] = $"./{TrainController.AccelerateVolumes[0]}",
                    });
                }
                else if (train.Shunt is { } shunt)
                {
                    // The first run is towards "to": the car runs backwards if it faces the other way.
                    double towards = Math.Sign(shunt.To - shunt.From);
                    controller["back"] = alongChainage != towards > 0;
                    End($"{root}/End-A", track, shunt.From, towards);
                    End($"{root}/End-B", track, shunt.To, -towards);
                    group["components"] = new JsonArray(new JsonObject
                    {
                        ["type"] = nameof(Shunting),
                        ["Train"] = "./Car",
                        ["StopA"] = $"./End-A/{TrainController.StopVolumes[0]}",
                        ["GoA"] = $"./End-A/{TrainController.AccelerateVolumes[0]}",
                        ["StopB"] = $"./End-B/{TrainController.StopVolumes[0]}",
                        ["GoB"] = $"./End-B/{TrainController.AccelerateVolumes[0]}",
                        ["Dwell"] = shunt.Dwell,
                    });
                }
            }
        }

        // One end of a shunting move: a thin stop volume at the end, and an accelerate volume reaching 8 back
        // from it (inwards, the sign of "inwards" along the chainage), where the train stands.
        private void End(string path, LaidTrack track, double at, double inwards)
        {
            Add(path, Command(TrainController.StopVolumes[0], track.PoseAt(at), 1));
            Add(path, Command(TrainController.AccelerateVolumes[0], track.PoseAt(at + inwards * 4), 8));
        }

        private static JsonObject Command(string name, LinePose pose, double length)
        {
            var obj = Posed(name, pose);
            obj["components"] = new JsonArray(Volume(CommandSize(length), VolumeCenter));
            return obj;
        }
    }
}
