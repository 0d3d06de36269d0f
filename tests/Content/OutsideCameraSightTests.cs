using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;
using Hizawa.Line.Views;

namespace Hizawa.Tests.Content;

/// <summary>
/// The outside camera sees the train at every station stop of every mission scene: the train (with its trailing
/// cars) is stood at each stop area of the scene's line, the outside camera switched on and given two seconds, and
/// the sight from the camera to the train is then checked against every shape of the scene, one by one.
/// </summary>
public class OutsideCameraSightTests
{
    // One launch per mission scene, and the second line of each coupling scene.
    public static TheoryData<string> Launches()
    {
        var data = new TheoryData<string>();
        foreach (var scene in MissionCatalog.Scenes) data.Add(scene.Missions[0].Launch);
        data.Add("Loadingsren2");
        data.Add("Loadingsren4");
        return data;
    }

    [Theory]
    [MemberData(nameof(Launches))]
    public void The_outside_camera_sees_the_train_at_every_stop(string launch)
    {
        var game = Missions.Launch(launch);
        game.Step(3);
        var cab = Missions.Cab(game);
        var train = cab.GameObject.Transform;
        bool kudari = cab.GameObject.GetComponentInChildren<Kamera1>()!.kudari;
        var trailers = game.Scenes.AllComponents<huzui>().Select(h => h.Transform)
            .Where(t => t.GameObject.ActiveInHierarchy && Vector3.Distance(t.Position, train.Position) < 40f).ToList();
        var stops = game.Scenes.Ordered()
            .Where(o => o.ActiveInHierarchy && VolumeNames.Classify(o.Name, o.Tag).Is(VolumeKind.StopArea)).ToList();
        Assert.NotEmpty(stops);

        cab.TappedCamera();
        var controller = cab.MyCamera!.GetComponent<TrainCameraController>()!;
        var camera = controller.Traincamera!.Transform;
        var failures = new List<string>();
        foreach (var stop in stops)
        {
            StandAt(train, trailers, stop.Transform, kudari);
            game.Step(120);
            var from = camera.Position;
            var blocker = FirstBlocker(game, controller.Target, from, controller.Consist);
            if (blocker is not null) failures.Add($"{stop.Transform.Path}: {blocker} stands between the camera at {from} and the train");
        }
        Assert.True(failures.Count == 0, $"{launch}:\n{string.Join("\n", failures)}");
    }

    // Stands the train in the middle of the stop area facing the way the scene runs, its trailing cars kept behind it.
    private static void StandAt(Transform train, List<Transform> trailers, Transform stop, bool kudari)
    {
        var behind = trailers.Select(t => (t, Position: train.InverseTransformPoint(t.Position), Rotation: Quaternion.Inverse(train.Rotation) * t.Rotation)).ToList();
        train.Position = stop.Position with { Y = 0f };
        train.Rotation = Rotations.FromEuler(0f, stop.EulerAngles.Y + (kudari ? 180f : 0f), 0f);
        foreach (var (t, position, rotation) in behind)
        {
            t.Position = train.TransformPoint(position);
            t.Rotation = train.Rotation * rotation;
        }
    }

    // Every shape that never moves (all but the flat ground and thin sheets) and every solid car body not of the train, tried in turn.
    private static string? FirstBlocker(Game game, Vector3 target, Vector3 camera, IReadOnlyList<GameObject> own)
    {
        bool Own(GameObject o) => own.Any(car => o == car || o.IsDescendantOf(car));
        var d = camera - target;
        foreach (var shape in game.Scenes.AllComponents<MeshShape>())
        {
            if (!shape.Static || shape.Shape == ShapeKind.Plane || !shape.GameObject.ActiveInHierarchy || Own(shape.GameObject)) continue;
            var box = SightLines.BoxOf(shape);
            if (Math.Min(box.HalfExtents.X, Math.Min(box.HalfExtents.Y, box.HalfExtents.Z)) < SightLines.Veil) continue;
            if (SightLines.Enter(box, target, d) < 1f) return shape.GameObject.Transform.Path;
        }
        foreach (var body in game.Scenes.AllComponents<BoxCollider>())
        {
            if (body.IsTrigger || !body.Enabled || !body.GameObject.ActiveInHierarchy || Own(body.GameObject)) continue;
            if (SightLines.Enter(body.WorldBox, target, d) < 1f || SightLines.Holds(body.WorldBox, camera)) return body.GameObject.Transform.Path;
        }
        return null;
    }
}
