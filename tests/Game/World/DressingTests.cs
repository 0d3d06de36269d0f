/*
 * Checks the components that dress a scene when it loads (signals, points, stations, train
 * position, landscape) and one that limits how long a sound object stays on. Most tests build a
 * tiny scene through DressingScene, which stores the keys first and loads the scene afterwards,
 * and then read the objects straight after loading. They repeat a case from opposite starting
 * states, so that leaving an object alone can be told from setting it. The sound tests also step
 * the game with a chosen frame time, and one landscape test compares whole mission scenes at two
 * quality settings.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;
using Hizawa.Line.World;

namespace Hizawa.Tests.Line.World;

/// <summary>Builds a one-off scene under the name a case needs, writes the store keys, then loads it.</summary>
internal static class DressingScene
{
    /// <summary>
    /// The scene name matters because the dressing components choose their behaviour by it. The
    /// build callback runs inside LoadScene, so locals that it assigns are ready once Load returns.
    /// </summary>
    public static Game Load(string scene, Action<GameObject> build, params (string Key, int Value)[] keys)
    {
        var source = new CodeSceneSource().Add(scene, (_, root) => build(root));
        var game = new Game(new GameOptions { Scenes = source });
        // The keys must be in the store before the scene loads, because the components read them
        // as they start. Written later, they would leave the dressing at its default case.
        foreach (var (key, value) in keys) game.Store.SetInt(key, value);
        game.LoadScene(scene);
        return game;
    }

    /// <summary>
    /// The active flag is set at creation, before a caller adds components, so an object can be
    /// inactive from the outset and start its components later.
    /// </summary>
    public static GameObject Make(GameObject parent, string name, bool active = true)
    {
        var obj = new GameObject(parent.Game, name, parent.Transform);
        obj.SetActive(active);
        return obj;
    }

    /// <summary>
    /// A null key leaves its pair out altogether, so a case can test a key that was never written
    /// as well as one that holds 0.
    /// </summary>
    public static (string, int)[] Keys(string? key1, int value1, string? key2, int value2)
    {
        var keys = new List<(string, int)>();
        if (key1 is not null) keys.Add((key1, value1));
        if (key2 is not null) keys.Add((key2, value2));
        return [.. keys];
    }

    // Every mix of two flags, so a branch that should leave objects alone cannot pass by luck.
    public static readonly (bool, bool)[] StartStates = [(true, false), (false, true), (true, true), (false, false)];
}

/// <summary>
/// Each of five scenes has its own keys that turn the signal green: Sim11 in Sim3, Sim12 in Sim5,
/// Sim24 or Sim25 in Sim7, Sim113 or Sim114 in Sim11, and Sim133 or Sim134 in Sim13. The value must
/// be exactly 1, so 2 and -1 count as not chosen. Other cases set a key that belongs to another
/// scene and expect no change.
/// </summary>
public class DepartureSignalTests
{
    [Theory]
    [InlineData(SceneNames.Sim3, StoreKeys.Sim11, 1, null, 0, true)]
    [InlineData(SceneNames.Sim3, StoreKeys.Sim11, 0, null, 0, false)]
    [InlineData(SceneNames.Sim3, StoreKeys.Sim11, 2, null, 0, false)]
    [InlineData(SceneNames.Sim3, null, 0, null, 0, false)]
    [InlineData(SceneNames.Sim3, StoreKeys.Sim12, 1, StoreKeys.Sim113, 1, false)]
    [InlineData(SceneNames.Sim5, StoreKeys.Sim12, 1, null, 0, true)]
    [InlineData(SceneNames.Sim5, StoreKeys.Sim12, 0, StoreKeys.Sim11, 1, false)]
    [InlineData(SceneNames.Sim5, StoreKeys.Sim15, 1, null, 0, false)]
    [InlineData(SceneNames.Sim7, StoreKeys.Sim24, 1, StoreKeys.Sim25, 0, true)]
    [InlineData(SceneNames.Sim7, StoreKeys.Sim24, 0, StoreKeys.Sim25, 1, true)]
    [InlineData(SceneNames.Sim7, StoreKeys.Sim24, 1, StoreKeys.Sim25, 1, true)]
    [InlineData(SceneNames.Sim7, StoreKeys.Sim24, 0, StoreKeys.Sim25, 0, false)]
    [InlineData(SceneNames.Sim7, StoreKeys.Sim24, 2, StoreKeys.Sim25, -1, false)]
    [InlineData(SceneNames.Sim7, StoreKeys.Sim18, 1, StoreKeys.Sim12, 1, false)]
    [InlineData(SceneNames.Sim11, StoreKeys.Sim113, 1, null, 0, true)]
    [InlineData(SceneNames.Sim11, StoreKeys.Sim114, 1, null, 0, true)]
    [InlineData(SceneNames.Sim11, StoreKeys.Sim113, 1, StoreKeys.Sim114, 1, true)]
    [InlineData(SceneNames.Sim11, StoreKeys.Sim113, 2, StoreKeys.Sim114, 0, false)]
    [InlineData(SceneNames.Sim11, StoreKeys.Sim111, 1, StoreKeys.Sim112, 1, false)]
    [InlineData(SceneNames.Sim11, StoreKeys.Sim11, 1, null, 0, false)]
    [InlineData(SceneNames.Sim13, StoreKeys.Sim133, 1, null, 0, true)]
    [InlineData(SceneNames.Sim13, StoreKeys.Sim134, 1, null, 0, true)]
    [InlineData(SceneNames.Sim13, StoreKeys.Sim133, 0, StoreKeys.Sim134, 0, false)]
    [InlineData(SceneNames.Sim13, StoreKeys.Sim131, 1, StoreKeys.Sim132, 1, false)]
    [InlineData(SceneNames.Sim13, StoreKeys.Sim113, 1, StoreKeys.Sim24, 1, false)]
    [InlineData(SceneNames.Sim1, StoreKeys.Sim11, 1, StoreKeys.Sim16, 1, false)]
    [InlineData(SceneNames.Sim12, StoreKeys.Sim12, 1, StoreKeys.Sim121, 1, false)]
    [InlineData(SceneNames.SimRen, StoreKeys.Simren1, 1, StoreKeys.Sim133, 1, false)]
    public void Shows_green_only_where_the_scene_and_its_keys_say_so(
        string scene, string? key1, int value1, string? key2, int value2, bool clears)
    {
        // Four loads per case: the start states differ so that an untouched signal must keep even
        // odd mixtures, such as both lamps on or both off.
        foreach (var (redAtStart, greenAtStart) in DressingScene.StartStates)
        {
            GameObject red = null!, green = null!;
            DressingScene.Load(scene, root =>
            {
                red = DressingScene.Make(root, "red", redAtStart);
                green = DressingScene.Make(root, "green", greenAtStart);
                var signal = DressingScene.Make(root, "signal").AddComponent<Shingoushoukyo>();
                signal.Akashingou = red;
                signal.Aoshingou = green;
            }, DressingScene.Keys(key1, value1, key2, value2));

            // When the signal does not clear, red has to keep its starting state; it is not forced
            // on. With red off and green on at the start, the pair stays that way.
            Assert.Equal(clears ? false : redAtStart, red.ActiveSelf);
            // Green is on if the signal clears or if it was on already, so the component may
            // switch it on but must not switch it off.
            Assert.Equal(clears || greenAtStart, green.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(SceneNames.Sim3)]
    [InlineData(SceneNames.Sim5)]
    [InlineData(SceneNames.Sim7)]
    [InlineData(SceneNames.Sim11)]
    [InlineData(SceneNames.Sim13)]
    public void Every_signal_key_chosen_at_once_still_just_shows_green(string scene)
    {
        // With every key at 1, both keys of the two-key scenes hold at once. A toggle run once per
        // key would end on red again, while setting the state gives green whatever the number of
        // matches.
        GameObject red = null!, green = null!;
        DressingScene.Load(scene, root =>
        {
            red = DressingScene.Make(root, "red");
            green = DressingScene.Make(root, "green", active: false);
            var signal = DressingScene.Make(root, "signal").AddComponent<Shingoushoukyo>();
            signal.Akashingou = red;
            signal.Aoshingou = green;
        }, [.. new[] { StoreKeys.Sim11, StoreKeys.Sim12, StoreKeys.Sim24, StoreKeys.Sim25, StoreKeys.Sim113,
            StoreKeys.Sim114, StoreKeys.Sim133, StoreKeys.Sim134 }.Select(k => (k, 1))]);

        Assert.False(red.ActiveSelf);
        Assert.True(green.ActiveSelf);
    }
}

/// <summary>
/// Sim3 and Sim5 choose between two sets of points and drop stations for one special run each. In
/// contrast to the departure signal, they write every object in both outcomes, so the result does
/// not depend on how the scene left them.
/// </summary>
public class PointsAndStationsTests
{
    [Theory]
    [InlineData(StoreKeys.Sim14, 1, true)]
    [InlineData(StoreKeys.Sim14, 0, false)]
    [InlineData(StoreKeys.Sim14, 2, false)]
    [InlineData(StoreKeys.Sim14, -1, false)]
    [InlineData(StoreKeys.Sim15, 1, false)]
    [InlineData(StoreKeys.Sim11, 1, false)]
    public void Sim3_lays_the_depot_points_and_drops_station_1_only_for_the_run_into_the_depot(string key, int value, bool depot)
    {
        // Starting with everything on and then with everything off shows that the component
        // switches in both directions. In the ordinary case Point1 must come on even if the scene
        // had it off.
        foreach (bool allOnAtStart in new[] { true, false })
        {
            GameObject point1 = null!, point2 = null!, station = null!;
            DressingScene.Load(SceneNames.Sim3, root =>
            {
                point1 = DressingScene.Make(root, "Point1", allOnAtStart);
                point2 = DressingScene.Make(root, "Point2", allOnAtStart);
                station = DressingScene.Make(root, "station01", allOnAtStart);
                var dressing = DressingScene.Make(root, "dressing").AddComponent<Sim3>();
                dressing.Point1 = point1;
                dressing.Point2 = point2;
                dressing.station01 = station;
            }, (key, value));

            // Point1 and Point2 must end up opposite to each other. With both on, two tracks would
            // start at the same joint; with both off, the line would have a gap.
            Assert.Equal(!depot, point1.ActiveSelf);
            Assert.Equal(depot, point2.ActiveSelf);
            Assert.Equal(!depot, station.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(StoreKeys.Sim15, 1, true)]
    [InlineData(StoreKeys.Sim15, 0, false)]
    [InlineData(StoreKeys.Sim15, 2, false)]
    [InlineData(StoreKeys.Sim15, -1, false)]
    [InlineData(StoreKeys.Sim14, 1, false)]
    [InlineData(StoreKeys.Sim12, 1, false)]
    public void Sim5_lays_the_port_points_and_drops_stations_4_and_5_only_for_the_excursion_train(string key, int value, bool excursion)
    {
        // The same two starting states as for Sim3, here with two stations that have to go
        // together.
        foreach (bool allOnAtStart in new[] { true, false })
        {
            GameObject point1 = null!, point2 = null!, station4 = null!, station5 = null!;
            DressingScene.Load(SceneNames.Sim5, root =>
            {
                point1 = DressingScene.Make(root, "Point1", allOnAtStart);
                point2 = DressingScene.Make(root, "Point2", allOnAtStart);
                station4 = DressingScene.Make(root, "station04", allOnAtStart);
                station5 = DressingScene.Make(root, "station05", allOnAtStart);
                var dressing = DressingScene.Make(root, "dressing").AddComponent<Sim5>();
                dressing.Point1 = point1;
                dressing.Point2 = point2;
                dressing.station04 = station4;
                dressing.station05 = station5;
            }, (key, value));

            Assert.Equal(!excursion, point1.ActiveSelf);
            Assert.Equal(excursion, point2.ActiveSelf);
            // Both stations are checked separately, so dropping just one of them fails the case.
            Assert.Equal(!excursion, station4.ActiveSelf);
            Assert.Equal(!excursion, station5.ActiveSelf);
        }
    }
}

/// <summary>
/// SimRenketsu places a train by scene and variant. Its position is written in the parent's space
/// but its heading in world space, and the tilted parent in LoadTrain makes the two give different
/// results.
/// </summary>
public class CouplingTrainTests
{
    /// <summary>
    /// A start that matches none of the expected places, so a train left alone can be told from one
    /// that was moved.
    /// </summary>
    private static readonly Vector3 StartLocal = new(1f, 2f, 3f);
    private static readonly Quaternion StartTurn = Rotations.FromEuler(0f, 10f, 0f);

    // The train's parent is moved, turned and tilted, so local position and world heading are different things.
    private static GameObject LoadTrain(string scene, string key, int value)
    {
        GameObject train = null!;
        DressingScene.Load(scene, root =>
        {
            var line = DressingScene.Make(root, "line");
            line.Transform.LocalPosition = new Vector3(120f, 4f, -30f);
            line.Transform.LocalRotation = Rotations.FromEuler(6f, 40f, 0f);
            train = DressingScene.Make(line, "Train1");
            train.Transform.LocalPosition = StartLocal;
            train.Transform.LocalRotation = StartTurn;
            // Train1 is assigned right after the component is added, while the scene is still
            // being built, so it is in place when the component starts.
            DressingScene.Make(root, "dressing").AddComponent<SimRenketsu>().Train1 = train;
        }, (key, value));
        return train;
    }

    /// <summary>
    /// Variants 1 and 3 share one place and 0 and 2 another. SimRen reads Simren1 and SimRen2 reads
    /// Simren2; setting the other scene's key leaves the own key at its default of 0, which gives
    /// the place of the even variants.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.SimRen, StoreKeys.Simren1, 1, 7.71f, -616f, 0f)]
    [InlineData(SceneNames.SimRen, StoreKeys.Simren1, 3, 7.71f, -616f, 0f)]
    [InlineData(SceneNames.SimRen, StoreKeys.Simren1, 0, 207.81f, -1366f, 153f)]
    [InlineData(SceneNames.SimRen, StoreKeys.Simren1, 2, 207.81f, -1366f, 153f)]
    [InlineData(SceneNames.SimRen, StoreKeys.Simren2, 1, 207.81f, -1366f, 153f)]
    [InlineData(SceneNames.SimRen2, StoreKeys.Simren2, 1, 7.71f, -616f, 0f)]
    [InlineData(SceneNames.SimRen2, StoreKeys.Simren2, 3, 7.71f, -616f, 0f)]
    [InlineData(SceneNames.SimRen2, StoreKeys.Simren2, 0, -44.86f, -410.4f, -90f)]
    [InlineData(SceneNames.SimRen2, StoreKeys.Simren2, 2, -44.86f, -410.4f, -90f)]
    [InlineData(SceneNames.SimRen2, StoreKeys.Simren1, 1, -44.86f, -410.4f, -90f)]
    public void Stands_the_train_at_its_local_place_facing_its_heading_in_the_world(
        string scene, string key, int value, float x, float z, float heading)
    {
        var train = LoadTrain(scene, key, value);

        var local = train.Transform.LocalPosition;
        Assert.Equal(x, local.X, 1e-4f);
        // The height is compared without a tolerance, because it is written as a plain 0 and not
        // computed.
        Assert.Equal(0f, local.Y);
        Assert.Equal(z, local.Z, 1e-4f);
        var forward = train.Transform.Forward;
        var expected = Rotations.DirectionOf(heading);
        // The forward vector is checked in world space. If the heading were written as a local
        // rotation, the parent's turn of 40 degrees would be added and this would fail.
        Assert.Equal(expected.X, forward.X, 1e-4f);
        Assert.Equal(0f, forward.Y, 1e-4f);
        Assert.Equal(expected.Z, forward.Z, 1e-4f);
        // An upright train has an up vector with Y equal to 1. The parent's 6-degree pitch would
        // show here if the train inherited it.
        Assert.Equal(1f, train.Transform.Up.Y, 1e-4f);
        // Euler angles are read as 0 to 360, so the expected -90 is wrapped to 270 first.
        Assert.Equal(Rotations.Wrap360(heading), train.Transform.EulerAngles.Y, 1e-2f);
    }

    /// <summary>
    /// Values outside 0 to 3 and scenes other than the two coupling ones match no place. The train
    /// must then keep both position and rotation exactly, which is why equality is used without a
    /// tolerance.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.SimRen, StoreKeys.Simren1, 4)]
    [InlineData(SceneNames.SimRen, StoreKeys.Simren1, -1)]
    [InlineData(SceneNames.SimRen2, StoreKeys.Simren2, 5)]
    [InlineData(SceneNames.SimRen2, StoreKeys.Simren2, -2)]
    [InlineData(SceneNames.Sim3, StoreKeys.Simren1, 1)]
    [InlineData(SceneNames.Sim3, StoreKeys.Simren1, 0)]
    [InlineData(SceneNames.Sim1, StoreKeys.Simren2, 2)]
    public void Any_other_variant_or_scene_leaves_the_train_where_the_scene_has_it(string scene, string key, int value)
    {
        var train = LoadTrain(scene, key, value);

        Assert.Equal(StartLocal, train.Transform.LocalPosition);
        Assert.Equal(StartTurn, train.Transform.LocalRotation);
    }
}

public class LandscapeTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(7, true)]
    public void Only_the_very_low_quality_drops_the_landscape(int qual, bool kept)
    {
        // With a start that is off, the kept cases require the component to switch the landscape
        // on, so it writes the state for each quality and does not merely hide at 2.
        foreach (bool activeAtStart in new[] { true, false })
        {
            GameObject terrain = null!;
            DressingScene.Load(SceneNames.Sim1, root =>
            {
                terrain = DressingScene.Make(root, "Terrain", activeAtStart);
                DressingScene.Make(root, "dressing").AddComponent<ObjectOff>().Terrain = terrain;
            }, (StoreKeys.Qual, qual));

            Assert.Equal(kept, terrain.ActiveSelf);
        }
    }

    // On the shipped scenes at the lowest quality: the landscape goes; the ground, the sea, the crossings and all of
    // the line the cab and the rules use (tracks, platforms, signals, stop areas, line-side volumes) stay.
    [Theory]
    [InlineData("Loadingsim1")]
    [InlineData("Loadingsim13")]
    [InlineData("Loadingsren4")]
    public void The_lowest_quality_drops_only_the_landscape_of_a_mission_scene(string launch)
    {
        // Two games from the same launch that differ in the quality key alone, so any difference
        // between them comes from the quality setting.
        var low = Hizawa.Tests.Content.Missions.Launch(launch, (StoreKeys.Qual, 2));
        var full = Hizawa.Tests.Content.Missions.Launch(launch, (StoreKeys.Qual, 0));
        // Both games are stepped equally often, so that they are compared at the same moment.
        low.Step(2);
        full.Step(2);

        Assert.False(low.Find("/Scenery/Landscape")!.ActiveInHierarchy);
        Assert.True(full.Find("/Scenery/Landscape")!.ActiveInHierarchy);
        foreach (var kept in new[] { "/Scenery/Ground", "/Scenery/Sea", "/Scenery/Crossings" })
            Assert.True(low.Find(kept)!.ActiveInHierarchy, $"{launch}: {kept} is off");
        // Makes sure that the landscape really holds scattered objects. Hiding an empty node would
        // pass the checks above without saving anything.
        Assert.NotEmpty(low.Find("/Scenery/Landscape")!.SelfAndDescendants().SelectMany(o => o.Components).OfType<Scatter>());

        // Everything active outside the landscape is the same at both qualities.
        static List<string> Active(Game g, Func<Component, bool> kind) =>
            [.. g.Scenes.Ordered().Where(o => o.ActiveInHierarchy && !o.Transform.Path.StartsWith("Scenery/Landscape", StringComparison.Ordinal) && o.Components.Any(kind)).Select(o => o.Transform.Path)];
        // Compares the paths of active objects for three kinds of component: enabled tracks, box
        // colliders and mesh shapes. Equal lists in equal order mean that nothing outside the
        // landscape was lost or added.
        foreach (var kind in new Func<Component, bool>[] { c => c is Track { Enabled: true }, c => c is BoxCollider, c => c is MeshShape })
            Assert.Equal(Active(full, kind), Active(low, kind));
        // Guards against two empty lists being equal: platform decks, signals and station volumes
        // must really be among the things kept.
        Assert.Contains(Active(low, c => c is MeshShape), p => p.Contains("/Platform/Deck", StringComparison.Ordinal));
        Assert.Contains(Active(low, c => c is MeshShape), p => p.Contains("/Signal-", StringComparison.Ordinal));
        Assert.Contains(Active(low, c => c is BoxCollider), p => p.StartsWith("Line", StringComparison.Ordinal) && p.Contains("/Stations/", StringComparison.Ordinal));
        // The landscape may hold nothing the train rides on or triggers. A track or a collider
        // placed below it would vanish at the lowest quality and change how the mission plays.
        Assert.DoesNotContain(low.Find("/Scenery/Landscape")!.SelfAndDescendants(), o => o.Components.Any(c => c is BoxCollider or Track));

        // The cab camera sees less far at the lowest quality.
        var cab = Hizawa.Tests.Content.Missions.Cab(low);
        // The full game is searched for its one active DriveCamera; Single throws if there are
        // none or several. The far distance is 400 here against 100 in the low game.
        Assert.Equal(400f, full.Scenes.AllComponents<Camera>().Single(c => c.GameObject.Name == "DriveCamera" && c.GameObject.ActiveInHierarchy).FarClip);
        Assert.Equal(100f, cab.DriveCamera!.GetComponentInChildren<Camera>()!.FarClip);
    }
}

public class CurveSquealTests
{
    // A quarter second is exact in binary, so the 3-second limit falls on a frame boundary.
    private const float Frame = 0.25f;

    /// <summary>
    /// The limiter sits on the very object it switches off, so its own counting stops with it.
    /// editorTimer stands for a value saved with the scene.
    /// </summary>
    private static (Game Game, GameObject Squeal, Carvesound Limiter) Load(bool activeAtStart = true, float editorTimer = 0f)
    {
        GameObject squeal = null!;
        Carvesound limiter = null!;
        var game = DressingScene.Load(SceneNames.Sim1, root =>
        {
            squeal = DressingScene.Make(root, "carve", activeAtStart);
            limiter = squeal.AddComponent<Carvesound>();
            limiter.timer = editorTimer;
        });
        // Set after loading, so the first counted frame is the first Step a test makes.
        game.Time.DeltaTime = Frame;
        return (game, squeal, limiter);
    }

    // On for exactly 3 s the sound still plays; one frame more and the object is off with the count cleared.
    private static void AssertLastsFrames(Game game, GameObject squeal, Carvesound limiter, int frames)
    {
        // Checks both sides of the limit: after frames - 1 the object is still on, and one more
        // frame turns it off. The count therefore has to be exact and not merely long enough.
        game.Step(frames - 1);
        Assert.True(squeal.ActiveSelf);
        game.Step();
        Assert.False(squeal.ActiveSelf);
        // The component itself must stay enabled. If it disabled itself along with its object,
        // switching the object on again would not start a new count.
        Assert.True(limiter.Enabled);
        Assert.Equal(0f, limiter.timer);
    }

    [Fact]
    public void Switches_itself_off_just_after_3_seconds_and_again_after_each_switching_on()
    {
        var (game, squeal, limiter) = Load();

        game.Step(12);
        // 12 frames of 0.25 make exactly 3, which is not yet past the limit. The 13th frame makes
        // 3.25 and switches off.
        Assert.Equal(3f, limiter.timer);
        AssertLastsFrames(game, squeal, limiter, 1);

        // Steps while the object is off must not add to the timer, which stays at the 0 written
        // when it switched off.
        game.Step(20);
        Assert.Equal(0f, limiter.timer);

        squeal.SetActive(true);
        // A fresh count needs the full 13 frames again, which shows that nothing was left over
        // from the first run.
        AssertLastsFrames(game, squeal, limiter, 13);
    }

    [Fact]
    public void Time_counted_before_another_component_switched_it_off_carries_over()
    {
        var (game, squeal, limiter) = Load();

        // 8 frames count 2 seconds. The object is then switched off from outside, which neither
        // clears the timer nor lets it run on during the next 40 frames.
        game.Step(8);
        squeal.SetActive(false);
        game.Step(40);
        Assert.Equal(2f, limiter.timer);

        squeal.SetActive(true);
        // From 2 seconds, four more frames reach 3 and the fifth reaches 3.25, so it lasts 5
        // frames instead of 13.
        AssertLastsFrames(game, squeal, limiter, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_count_starts_from_zero_at_its_first_start_whatever_the_scene_held(bool activeAtStart)
    {
        // With 2.9 kept from the scene, the first frame would already pass 3. Lasting 13 frames
        // shows that the start resets the timer.
        var (game, squeal, limiter) = Load(activeAtStart, editorTimer: 2.9f);
        if (!activeAtStart)
        {
            // Off until the cab first switches it on: nothing counts, and its start comes with that first switching-on.
            game.Step(10);
            Assert.False(squeal.ActiveSelf);
            squeal.SetActive(true);
        }

        AssertLastsFrames(game, squeal, limiter, 13);
    }
}

public class StartBerthTests
{
    // Two lines, the second with its start marker at (100, 0, 50) facing east; the train and its trailer at the origin facing north.
    private static (Game Game, GameObject LineA, GameObject LineB, GameObject Train, GameObject Trailer, StartBerth Berth) Load(int value)
    {
        GameObject lineA = null!, lineB = null!, train = null!, trailer = null!;
        StartBerth berth = null!;
        var game = DressingScene.Load(SceneNames.SimRen, root =>
        {
            lineA = DressingScene.Make(root, "LineA");
            // LineB starts off, so a variant that needs it has to switch the line on as well as
            // move the train to its marker.
            lineB = DressingScene.Make(root, "LineB", active: false);
            var start = DressingScene.Make(lineB, "Start");
            start.Transform.Position = new Vector3(100f, 0f, 50f);
            start.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);
            train = DressingScene.Make(root, "Train");
            trailer = DressingScene.Make(root, "Trailer");
            trailer.Transform.Position = new Vector3(0f, 0f, -10.4f);
            berth = DressingScene.Make(root, "Dressing").AddComponent<StartBerth>();
            // Key names the store entry that holds the variant; its value is used as an index into
            // Lines.
            berth.Key = StoreKeys.Simren1;
            // The array alternates, so 0 and 2 pick LineA and 1 and 3 pick LineB. Two variants can
            // thus share a line, and 4 and -1 fall outside the array.
            berth.Lines = [lineA, lineB, lineA, lineB];
            berth.Train = train;
            berth.Trailer = trailer;
        }, (StoreKeys.Simren1, value));
        return (game, lineA, lineB, train, trailer, berth);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_variant_on_another_line_switches_to_it_and_stands_the_train_and_its_trailer_at_its_start(int value)
    {
        var (_, lineA, lineB, train, trailer, berth) = Load(value);

        // Compared by reference, so it must be the scene's own LineB and not another object that
        // looks like it.
        Assert.Same(lineB, berth.Chosen);
        Assert.False(lineA.ActiveSelf);
        Assert.True(lineB.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(100f, 0f, 50f), train.Transform.Position) < 1e-4f);
        Assert.Equal(90f, train.Transform.EulerAngles.Y, 3);
        // The trailer keeps its place 10.4 behind, now to the west, facing the same way.
        Assert.True(Vector3.Distance(new Vector3(89.6f, 0f, 50f), trailer.Transform.Position) < 1e-3f, $"{trailer.Transform.Position}");
        // The trailer has to turn with the train. Moved without turning, it would still face
        // north, and this product would be near 0.
        Assert.True(Vector3.Dot(train.Transform.Forward, trailer.Transform.Forward) > 0.9999f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_variant_on_the_scenes_own_line_or_none_leaves_the_train_where_it_stands(int value)
    {
        // Values 0 and 2 choose the line that is already on, while 4 and -1 choose none. In all
        // four cases nothing may move, so the positions are compared exactly.
        var (_, lineA, lineB, train, trailer, _) = Load(value);

        Assert.True(lineA.ActiveSelf);
        Assert.False(lineB.ActiveSelf);
        Assert.Equal(Vector3.Zero, train.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, -10.4f), trailer.Transform.Position);
    }
}
