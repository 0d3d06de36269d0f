/*
 * Tests the trackside objects that answer the train's horn: a warning point whose person steps
 * back from the track, and a road vehicle that drives off. Both roll for their presence at scene
 * start and may be gone after the first step, so the helpers try seeds in turn until the object
 * stays. Scenes are built in code; the tests place the kinematic train by hand, step the game,
 * then read the component or the shared run state. Order matters: the horn has an effect only once
 * the train has reached the volume.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using Hizawa.Line.World;

namespace Hizawa.Tests.Line.Passengers;

/// <summary>
/// The horn-warning point on a straight run along z: the train (a kinematic body tagged "Player") moved by hand,
/// the point's volume from z 17 to 23, and its person in danger by the track at z 60, a child of the point.
/// </summary>
internal sealed class WarningLine
{
    public const float Step = 1f / 60f;

    public Game Game = null!;
    /// <summary>
    /// Assigned by Build while LoadScene runs. Loading the scene again replaces them, so after a
    /// reload they refer to the new scene's objects.
    /// </summary>
    public GameObject Train = null!, Point = null!;
    public HumanKikenDrive Person = null!;

    public static WarningLine Load(int seed)
    {
        var line = new WarningLine();
        // The builder captures line, so the instance has to exist before the game that calls back
        // into it.
        var source = new CodeSceneSource().Add("warn", (g, root) => line.Build(g, root));
        line.Game = new Game(new GameOptions { Scenes = source, Store = new MemoryStore(), Seed = seed });
        line.Game.Time.DeltaTime = Step;
        line.Game.LoadScene("warn");
        return line;
    }

    /// <summary>The first seed from which the point is present.</summary>
    public static WarningLine LoadPresent()
    {
        // There is no upper bound: the loop ends at the first seed whose roll keeps the point. The
        // step comes before the check because a losing point is still there right after loading,
        // so the returned game is already one step old.
        for (int seed = 0; ; seed++)
        {
            var line = Load(seed);
            line.Game.Step();
            if (!line.Point.IsDestroyed) return line;
        }
    }

    public CarController2 Warning => Point.GetComponent<CarController2>()!;

    /// <summary>
    /// Writes the cab's horn flag in the run state. Nothing in the helper resets it, so the horn
    /// counts as held until a test sets false.
    /// </summary>
    public bool Horn { set => Game.Run().DriveController.kiteki = value; }

    public bool Warned => Game.Run().CarController2.carstart;

    /// <summary>Puts the car's centre at z and steps once.</summary>
    public void TrainAt(float z)
    {
        Train.Transform.Position = new Vector3(0f, 0f, z);
        Game.Step();
    }

    private void Build(Game g, GameObject root)
    {
        Train = new GameObject(g, "Train", root.Transform) { Tag = "Player" };
        Train.AddComponent<RigidBody>().IsKinematic = true;
        var car = Train.AddComponent<BoxCollider>();
        car.Center = new Vector3(0f, 1.1f, 0f);
        // Half the length of 10 lies ahead of the centre, so the front meets the volume's near
        // edge at z 17 when the train is placed at z 12.
        car.Size = new Vector3(1.3f, 1.8f, 10f);

        Point = new GameObject(g, "Warning1", root.Transform);
        Point.Transform.Position = new Vector3(0f, 0f, 20f);
        var volume = Point.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0f, 1f, 0f);
        volume.Size = new Vector3(1.6f, 2f, 6f);
        Point.AddComponent<CarController2>();

        // Parenting the person to the point is what takes the person away when the point is
        // destroyed; the presence test relies on it.
        var person = new GameObject(g, "kikenman", Point.Transform) { Tag = "kikenman" };
        person.Transform.LocalPosition = new Vector3(1.05f, -0.38f, 40f);
        person.Transform.EulerAngles = new Vector3(0f, 270f, 0f);
        var danger = person.AddComponent<BoxCollider>();
        danger.IsTrigger = true;
        danger.Center = new Vector3(0f, 0.83f, 0.8f);
        danger.Size = new Vector3(0.5f, 0.9f, 2f);
        Person = person.AddComponent<HumanKikenDrive>();
    }
}

public class WarningPointTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    public void The_point_draws_its_presence_once_at_scene_start_and_below_80_is_gone_with_its_person(int seed)
    {
        var line = WarningLine.Load(seed);
        // Read before the first step, while the point exists whatever it rolled.
        float roll = line.Warning.Aruku;
        Assert.InRange(roll, 0f, 100f);
        line.Game.Step(3);

        bool gone = roll < CarController2.PresenceBelow;
        Assert.Equal(gone, line.Point.IsDestroyed);
        Assert.Equal(gone, line.Person.GameObject.IsDestroyed);
        // Only a surviving point is asked again; an unchanged value shows that the roll is not
        // drawn anew while stepping.
        if (!gone) Assert.Equal(roll, line.Warning.Aruku);
    }

    [Fact]
    public void About_two_points_in_ten_are_present()
    {
        int present = 0;
        const int runs = 400;
        for (int seed = 0; seed < runs; seed++)
        {
            var line = WarningLine.Load(seed);
            line.Game.Step();
            if (!line.Point.IsDestroyed) present++;
        }
        // A fifth of 400 is 80, and the bounds allow 56 to 104. The seeds are fixed, so the count
        // is the same on each run.
        Assert.InRange(present, runs * 0.14, runs * 0.26);
    }

    [Fact]
    public void The_horn_before_the_point_warns_nobody_and_the_train_alone_in_its_volume_neither()
    {
        var line = WarningLine.LoadPresent();
        line.Horn = true;
        line.TrainAt(0f);
        // Half a second of horn with the train's front at z 5, well short of the volume at 17.
        line.Game.Step(30);
        Assert.False(line.Warning.trainin);
        Assert.False(line.Warned);

        // Released before the train moves in, so that only the overlap is tested here and not horn
        // and overlap together.
        line.Horn = false;
        line.TrainAt(14f);          // the car's front reaches into the volume
        Assert.True(line.Warning.trainin);
        line.Game.Step(10);
        Assert.False(line.Warned);
        Assert.False(line.Person.isback);
    }

    [Fact]
    public void Holding_the_horn_into_the_volume_warns_at_the_first_step_of_overlap()
    {
        var line = WarningLine.LoadPresent();
        line.Horn = true;
        line.TrainAt(11f);          // front at 16: short of the volume
        Assert.False(line.Warned);
        line.TrainAt(13f);          // front at 18: inside
        Assert.True(line.Warning.trainin);
        line.Game.Step();           // the point's frame step after the overlap
        Assert.True(line.Warned);
    }

    [Fact]
    public void Once_the_train_has_been_in_the_volume_a_later_horn_warns_and_releasing_it_changes_nothing()
    {
        var line = WarningLine.LoadPresent();
        line.TrainAt(20f);
        // The rear is now at z 35, beyond the volume's end at 23. The flag must stay set after
        // leaving, or the later horn would have no effect.
        line.TrainAt(40f);          // through and out again
        Assert.True(line.Warning.trainin);
        Assert.False(line.Warned);

        line.Horn = true;
        line.Game.Step();
        Assert.True(line.Warned);
        line.Horn = false;
        line.Game.Step(30);
        Assert.True(line.Warned);
    }

    [Fact]
    public void The_warning_makes_the_person_step_back_and_switch_off_the_danger_volume()
    {
        var line = WarningLine.LoadPresent();
        // Fetched while the volume is still on, so the same component can be checked after the
        // warning.
        var danger = line.Person.GameObject.GetComponent<BoxCollider>()!;
        line.TrainAt(20f);
        line.Horn = true;
        // The first step is enough to raise the warning, and the second gives the person time to
        // act on it.
        line.Game.Step(2);

        Assert.True(line.Person.isback);
        Assert.False(danger.Enabled);
        float before = line.Person.Transform.Position.X;
        line.Game.Step(30);
        Assert.True(line.Person.Transform.Position.X > before, "stepping back moves the person away from the track");
    }

    [Fact]
    public void A_new_scene_start_clears_the_warning_of_the_last_run()
    {
        var line = WarningLine.LoadPresent();
        line.TrainAt(20f);
        line.Horn = true;
        line.Game.Step();
        Assert.True(line.Warned);

        line.Horn = false;
        // Build runs again here, so Warning below belongs to the new point, while Warned reads the
        // run state. Both are checked before a step, since the new point may lose its roll.
        line.Game.LoadScene("warn");
        Assert.False(line.Warned);
        Assert.False(line.Warning.trainin);
    }
}

public class RoadVehicleTests
{
    // A vehicle facing +x by the track at z 20 with a volume across the track, and the train (tagged "Player") at z.
    private static (Game Game, GameObject Vehicle, GameObject Train) Scene(int seed)
    {
        // Filled by the builder during LoadScene, so the tuple may only be made after that call.
        // After a reload it still holds the first scene's objects.
        GameObject vehicle = null!, train = null!;
        var source = new CodeSceneSource().Add("road", (g, root) =>
        {
            train = new GameObject(g, "Train", root.Transform) { Tag = "Player" };
            train.AddComponent<RigidBody>().IsKinematic = true;
            train.AddComponent<BoxCollider>().Size = new Vector3(1.3f, 1.8f, 10f);
            vehicle = new GameObject(g, "Car", root.Transform);
            vehicle.Transform.Position = new Vector3(-4f, 0f, 20f);
            vehicle.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            var volume = vehicle.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(6f, 2f, 12f);
            // The vehicle is turned 90 degrees, so its local z runs along world x: the centre 4
            // ahead of x -4 lies at x 0, on the track. The width of 6 then runs along z, from 17
            // to 23.
            volume.Center = new Vector3(0f, 1f, 4f);
            vehicle.AddComponent<CarController>();
        });
        var game = new Game(new GameOptions { Scenes = source, Store = new MemoryStore(), Seed = seed });
        game.Time.DeltaTime = WarningLine.Step;
        game.LoadScene("road");
        return (game, vehicle, train);
    }

    /// <summary>
    /// Steps once before looking, as the vehicle leaves the scene only then. The train still stands
    /// at z 0 with its front at 5, so this step causes no overlap.
    /// </summary>
    private static (Game Game, GameObject Vehicle, GameObject Train) Present()
    {
        for (int seed = 0; ; seed++)
        {
            var s = Scene(seed);
            s.Game.Step();
            if (!s.Vehicle.IsDestroyed) return s;
        }
    }

    [Fact]
    public void About_three_vehicles_in_ten_are_there_and_each_keeps_its_roll()
    {
        int present = 0;
        for (int seed = 0; seed < 400; seed++)
        {
            var (game, vehicle, _) = Scene(seed);
            // Taken before the step, because a vehicle with a losing roll is destroyed by it.
            float roll = vehicle.GetComponent<CarController>()!.Aruku;
            game.Step();
            Assert.Equal(roll < CarController.PresenceBelow, vehicle.IsDestroyed);
            if (!vehicle.IsDestroyed) present++;
        }
        // Three in ten of 400 is 120, with 30 allowed either way.
        Assert.InRange(present, 90, 150);
    }

    [Fact]
    public void The_horn_before_the_train_reaches_the_vehicle_does_not_start_it_but_once_there_it_does_for_good()
    {
        var (game, vehicle, train) = Present();
        var car = vehicle.GetComponent<CarController>()!;
        train.Transform.Position = new Vector3(0f, 0f, -20f);
        // Called once and not released until later, so the horn is held through both train
        // positions.
        car.Tappedkiteki();
        game.Step(30);
        Assert.False(car.carstart);
        Assert.Equal(new Vector3(-4f, 0f, 20f), vehicle.Transform.Position);

        train.Transform.Position = new Vector3(0f, 0f, 18f);   // still holding the horn
        game.Step(2);
        Assert.True(car.trainin);
        Assert.True(car.carstart);

        car.Hanasukiteki();
        train.Transform.Position = new Vector3(0f, 0f, 60f);
        // Measured after the vehicle has started, so the distance below covers just the 60 steps
        // that follow. At 1/60 s each they make one second, and the car moves DriveSpeed along x
        // with z unchanged.
        var at = vehicle.Transform.Position;
        game.Step(60);
        Assert.True(car.carstart);
        Assert.Equal(at.X + 60 * CarController.DriveSpeed * WarningLine.Step, vehicle.Transform.Position.X, 3);
        Assert.Equal(at.Z, vehicle.Transform.Position.Z, 3);
    }

    [Fact]
    public void The_cab_horn_alone_does_not_start_it_and_a_new_scene_forgets_the_held_horn()
    {
        var (game, vehicle, train) = Present();
        var car = vehicle.GetComponent<CarController>()!;
        train.Transform.Position = new Vector3(0f, 0f, 20f);
        // This is the flag that sets off the warning point, but the vehicle listens to its own
        // Tappedkiteki, so it must stay put even with the train in its volume.
        game.Run().DriveController.kiteki = true;
        game.Step(10);
        Assert.True(car.trainin);
        Assert.False(car.carstart);

        car.Tappedkiteki();
        game.LoadScene("road");
        // Read from the run state, because car still refers to the component of the scene that was
        // left.
        Assert.False(game.Run().CarController.kiteki);
    }
}
