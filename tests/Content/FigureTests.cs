/*
 * Loads mission scenes and checks where figures, warning points and road vehicles are placed and
 * how they behave once the game steps. Placement tests read the scene straight after Load, while
 * the behaviour tests step first so that the presence rolls have been carried out. Geometry is
 * judged in the local space of a stop area, warning point or crossing, so one set of limits serves
 * whatever way the track runs. The small helpers at the end of FigureTests sample a figure's
 * straight walk or step the game until a condition holds.
 */
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using Hizawa.Line.World;

namespace Hizawa.Tests.Content;

/// <summary>The passengers and the person in danger as the sixteen mission scenes place them.</summary>
public class FigureTests
{
    /// <summary>
    /// The number also gives the stop area its name, each digit preceded by 0: 坂深 is 3, so its
    /// areas are called 030303.
    /// </summary>
    private static readonly Dictionary<string, int> StationNumbers = new()
    {
        ["日沢"] = 1, ["日沢野田"] = 2, ["坂深"] = 3, ["小船"] = 4, ["陸後海岸"] = 5, ["水巻"] = 6,
    };

    /// <summary>
    /// Scenes missing from this set are tested as up runs, so a new down scene has to be added here
    /// or its figures are checked against the wrong direction.
    /// </summary>
    private static readonly HashSet<string> DownScenes = ["sim5", "sim6", "sim9", "sim10", "sim13", "sim14", "SimRen"];

    // The car's "Shanai" volume seen from a stop area's centre (the car's collider centre): 1.2 wide, from 0.6 to
    // 1.6 up, 8.85 long and centred 0.525 behind the area's centre in the direction of travel.
    private const float ShanaiHalfWidth = 0.6f, ShanaiHalfLength = 8.85f / 2, ShanaiBehind = -0.525f;

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var s in MissionCatalog.Scenes) data.Add(s.Name);
        return data;
    }

    /// <summary>
    /// Returns the game without stepping it, so callers see figures that a presence roll may later
    /// remove. Each call has its own empty store, and the seed fixes the rolls.
    /// </summary>
    private static Game Load(string scene, int seed = 1)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed);
        game.LoadScene(scene);
        return game;
    }

    // Every figure as placed, before the first step carries out the presence rolls.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_station_of_the_scenes_direction_has_boarding_figures_that_walk_into_the_car_and_alighting_places_with_hidden_walkers(string scene)
    {
        var game = Load(scene);
        bool kudari = DownScenes.Contains(scene);
        var canvas = game.Find("/Canvas")!;
        var boarding = game.Scenes.AllComponents<humannew>().ToList();
        var holders = game.Scenes.AllComponents<humanORIRU>().ToList();
        var stations = game.Find("Line/Stations")!.Transform.Children;

        foreach (var (name, n) in StationNumbers)
        {
            var station = stations.Single(s => s.GameObject.Name == name);
            var areas = station.GameObject.SelfAndDescendants().Where(o => o.Name == $"0{n}0{n}0{n}").ToList();
            Assert.NotEmpty(areas);
            var mine = boarding.Where(h => h.GameObject.IsDescendantOf(station.GameObject)).ToList();
            var alight = holders.Where(h => h.GameObject.IsDescendantOf(station.GameObject)).ToList();

            // A station where nobody boards in this direction must have no boarding figures at
            // all, so a stray one fails as surely as a missing one.
            if (PlatformSides.Boards(kudari, n))
            {
                Assert.True(mine.Count >= 6, $"{scene}: {name} has {mine.Count} boarding figures");
                Assert.Contains(mine, h => h.man);
                Assert.Contains(mine, h => !h.man);
            }
            else Assert.Empty(mine);
            foreach (var h in mine)
            {
                string what = $"{scene}: {h.GameObject.Transform.Path}";
                Assert.True(h.kudari == kudari, $"{what}: kudari {h.kudari}");
                Assert.Same(canvas, h.Pointobj);
                // Exactly one flag may be set, the station's own. Flag 7 is included, although no
                // station in the table has that number, so that a figure carrying it is caught.
                Assert.Equal(new[] { n }, Enumerable.Range(1, 7).Where(h.WaitsAtAny));
                Assert.NotNull(h.GameObject.GetComponent<BoxCollider>());
                Assert.NotNull(h.GameObject.GetComponent<FigureGait>());
                var (area, travel) = Berth(game, h.GameObject);
                // In the area's space X is the distance sideways from the track's centre and Z
                // runs along it, so the sign of X only tells the side.
                var local = area.InverseTransformPoint(h.Transform.Position);
                Assert.True(MathF.Abs(local.X) >= 1.45f, $"{what}: waits {MathF.Abs(local.X)} from the track, within reach of the door volumes");
                Assert.True(WalksInto(area, travel, h.Transform), $"{what}: walking along its facing never enters the standing car");
            }

            if (PlatformSides.Alights(kudari, n))
            {
                Assert.True(alight.Count >= 3, $"{scene}: {name} has {alight.Count} alighting places");
                Assert.Contains(alight, h => h.man && !h.woman);
                Assert.Contains(alight, h => h.woman);
            }
            else Assert.Empty(alight);
            // Collected per station, so a walker that could only reach another station's HomeHome
            // still fails.
            var homes = station.GameObject.SelfAndDescendants().Where(o => o.Name == humanORIRU2.HomeHomeName).Select(o => o.GetComponent<BoxCollider>()!).ToList();
            foreach (var holder in alight)
            {
                string what = $"{scene}: {holder.GameObject.Transform.Path}";
                Assert.True(holder.kudari == kudari && holder.AlightsAt(n), $"{what}: flags");
                var walker = holder.Human;
                Assert.NotNull(walker);
                // ActiveSelf looks at the walker's own switch, so a walker hidden merely through
                // an inactive parent would not pass.
                Assert.False(walker!.ActiveSelf, $"{what}: the walker shows before anyone alights");
                Assert.Same(holder.GameObject, walker.Parent);
                Assert.NotNull(walker.GetComponent<humanORIRU2>());
                Assert.NotNull(walker.GetComponent<RigidBody>());
                Assert.NotNull(walker.GetComponent<BoxCollider>());
                Assert.True(homes.Any(home => Reaches(holder.Transform, home)), $"{what}: walking along its facing never reaches HomeHome");
            }
        }
    }

    // The deck under the figures' feet: the boarding figure is held at -0.4 and the alighting holder at -0.3, their
    // models lifted so that the soles stand on the deck; the person in danger stands on the ground.
    [Fact]
    public void The_figures_feet_are_on_the_deck_and_the_persons_on_the_ground()
    {
        var game = Load("sim2");
        var deck = game.Find("Line/Stations/坂深/Platform/Deck")!.GetComponent<MeshShape>()!;
        // Adds the offsets directly, which gives the top face as long as the deck is neither
        // tilted nor scaled.
        float deckTop = deck.Transform.Position.Y + deck.Center.Y + deck.Size.Y / 2;
        Assert.Equal((float)LineGenerator.PlatformHeight, deckTop, 3);

        // As placed, each stands at the height its component holds it at.
        var h = game.Scenes.AllComponents<humannew>().First();
        Assert.Equal(humannew.Height, h.Transform.Position.Y, 3);
        // Compares to two decimals, where the held heights use three, because the sole is worked
        // out from the model's meshes.
        Assert.Equal(deckTop, Sole(h.GameObject), 2);
        var holder = game.Scenes.AllComponents<humanORIRU>().First();
        Assert.Equal(humanORIRU.Height, holder.Transform.Position.Y, 3);
        Assert.Equal(deckTop, Sole(holder.Human!), 2);
        var person = game.Scenes.AllComponents<HumanKikenDrive>().Single();
        Assert.Equal(HumanKikenDrive.Height, person.Transform.Position.Y, 3);
        Assert.Equal(0f, Sole(person.GameObject), 2);
    }

    [Theory]
    [InlineData("sim2", "Warning1", false)]
    [InlineData("sim9", "Warning2", true)]
    public void The_warning_point_stands_before_its_person_whose_volume_lies_across_the_track(string scene, string name, bool kudari)
    {
        var game = Load(scene);
        var point = game.Find($"Line/Lineside/Warnings/{name}")!;
        Assert.NotNull(point.GetComponent<CarController2>());
        Assert.True(point.GetComponent<BoxCollider>()!.IsTrigger);
        var person = point.GetComponentInChildren<HumanKikenDrive>()!;
        Assert.Equal("kikenman", person.GameObject.Tag);
        Assert.True(person.GameObject.IsDescendantOf(point), "the person must go with its point when the point is absent");

        // Further on in the direction of travel, beside the track and facing it.
        var ahead = point.Transform.InverseTransformPoint(person.Transform.Position);
        // The point's forward is the direction of travel, so a positive Z means that the train
        // meets the point first and the person 40 to 120 further on.
        Assert.InRange(ahead.Z, 40f, 120f);
        Assert.InRange(MathF.Abs(ahead.X), 0.8f, 1.5f);
        // Multiplying by the side makes one test serve both. A person at X = 1 must face against
        // Right, giving -1 * 1; one at X = -1 must face along it, giving 1 * -1.
        Assert.True(Vector3.Dot(person.Transform.Forward, point.Transform.Right) * MathF.Sign(ahead.X) < -0.99f);
        // Its volume covers the car's width at the track's centre line, which the car cannot pass without meeting it.
        var volume = person.GameObject.GetComponent<BoxCollider>()!;
        Assert.True(volume.IsTrigger);
        // The outer two samples are the car's half width, so the volume must span the whole car
        // and not just the centre line.
        foreach (float across in new[] { -0.6f, 0f, 0.6f })
        {
            var onTrack = point.Transform.TransformPoint(new Vector3(across, 0.5f, ahead.Z));
            Assert.True(Inside(volume, onTrack), $"{scene}: {across} across the track at the person is outside its volume");
        }
        Assert.Single(game.Scenes.AllComponents<CarController2>());
        // Ties the flag in the test data to DownScenes, so the two cannot drift apart unnoticed.
        Assert.Equal(kudari, DownScenes.Contains(scene));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void In_sim1_figures_board_at_日沢_with_the_left_doors_open_and_passengers_alight_at_日沢野田_to_HomeHome(int seed)
    {
        var game = Load("sim1", seed);
        var run = game.Run();
        var cab = Missions.Cab(game);
        var doors = cab.GameObject.GetComponent<DriveDoor>()!;
        // The steps carry out the presence rolls and let the cab notice its stop area; counting
        // before them would include figures that are about to vanish.
        game.Step(2);
        Assert.True(run.DriveController.onst1, "the run starts standing in 日沢's stop area");
        int waiting = Waiting(game, 1);
        // With nobody waiting, the boarding checks below would hold without testing anything.
        Assert.True(waiting > 0, $"seed {seed}: nobody waits at 日沢");

        // Closed doors: nobody walks.
        game.Step(120);
        Assert.Equal(waiting, Waiting(game, 1));
        Assert.Equal(0, run.PointController.Point);

        doors.TappedOpen2();
        // The limit is 12 seconds at 60 steps each, and StepUntil gives -1 when it runs out.
        int steps = StepUntil(game, () => Waiting(game, 1) == 0, 60 * 12);
        Assert.True(steps > 0, $"seed {seed}: {Waiting(game, 1)} of {waiting} still on the platform after 12 s with the doors open");
        // Each boarder is worth one point and one entry in the man or woman tally, so both sums
        // must equal the number who waited.
        Assert.Equal(waiting, run.PointController.Point);
        Assert.Equal(waiting, run.PointController.manscore + run.PointController.womanscore);
        Assert.False(run.humannew.humantikai);

        doors.TappedClose2();
        // The doors must be shut before the car is moved, since the next check of open doors
        // belongs to the other station.
        Assert.True(StepUntil(game, () => run.DriveDoor.Closed, 600) > 0, "the doors do not close");

        // Stand the car in 日沢野田's stop area (the up train runs along main-2's chainage).
        var area = game.Find("Line/Stations/日沢野田/main/020202")!.Transform;
        // Puts the car there directly instead of driving it, 0.8 ahead of the area's centre, and
        // turns it to the area's own facing.
        cab.Transform.Position = area.Position + area.Forward * 0.8f;
        cab.Transform.Rotation = area.Rotation;
        Assert.True(StepUntil(game, () => run.DriveController.onst2, 120) > 0, "the car is not standing at 日沢野田");

        // Listed before the doors open, because holders are destroyed as their walkers arrive and
        // a later search could miss them.
        var alighting = game.Scenes.AllComponents<humanORIRU>().Where(h => h.Station2).ToList();
        int aboard = waiting;
        doors.TappedOpen();
        Assert.True(StepUntil(game, () => game.Scenes.AllComponents<humanORIRU2>().Any(w => w.GameObject.ActiveInHierarchy), 600) > 0,
            $"seed {seed}: nobody steps off");
        int shown = alighting.Count(h => h.Human is { ActiveSelf: true });
        Assert.True(shown > 0);
        // With 5 aboard and 2 walkers shown, the tally may be at most 3 at this moment.
        Assert.True(aboard - (run.PointController.manscore + run.PointController.womanscore) >= shown,
            "every walker shown takes one passenger off the tally (figures of 日沢野田 may board meanwhile)");

        // Each walker crosses the platform into HomeHome, which removes its holder.
        var walked = alighting.Where(h => h.Human is { ActiveSelf: true }).Select(h => h.GameObject).ToList();
        Assert.True(StepUntil(game, () => walked.All(h => h.IsDestroyed), 60 * 8) > 0,
            $"seed {seed}: {walked.Count(h => !h.IsDestroyed)} walkers did not reach HomeHome");
        // Either the score has risen above the first station's boarders or nobody is left waiting
        // here, which also covers a roll that put no one on this platform.
        Assert.True(run.PointController.Point > waiting || Waiting(game, 2) == 0, "figures of 日沢野田 board too");
    }

    /// <summary>
    /// Destroyed figures are left out explicitly, so both boarding and a failed presence roll lower
    /// the count.
    /// </summary>
    private static int Waiting(Game game, int station) =>
        game.Scenes.AllComponents<humannew>().Count(h => !h.GameObject.IsDestroyed && h.WaitsAt(station));

    /// <summary>
    /// Steps before it tests, so a condition that already holds still costs one step and returns 1.
    /// The result is never 0, which is why callers test for more than 0; -1 means the limit was
    /// reached.
    /// </summary>
    private static int StepUntil(Game game, Func<bool> done, int limit)
    {
        for (int n = 1; n <= limit; n++)
        {
            game.Step();
            if (done()) return n;
        }
        return -1;
    }

    // The stop area of a figure's berth (Figures/BERTH-DIR), and +1 when the train stands facing along the area's
    // forward: the berth's Wait-1 place is by the car's rear door.
    private static (Transform Area, float Travel) Berth(Game game, GameObject figure)
    {
        var group = figure.Parent!;
        var station = group.Parent!.Parent!;
        // Cuts at the last dash because a berth name may hold one itself: main-2 plus a direction
        // suffix must give main-2, not main.
        string berth = group.Name[..group.Name.LastIndexOf('-')];
        var area = station.Transform.Children.Single(c => c.GameObject.Name == berth).Children.Single(c => c.GameObject.Name.Length == 6);
        var rear = game.Find($"{station.Transform.Path}/Passengers/{group.Name}/Wait-1")!.Transform.Position;
        // The rear door lies behind the area's centre when the train faces along the area's
        // forward, so a negative projection means +1.
        return (area, Vector3.Dot(rear - area.Position, area.Forward) < 0 ? 1f : -1f);
    }

    // Whether a figure walking along its facing gets inside the "Shanai" of the car standing at the area.
    private static bool WalksInto(Transform area, float travel, Transform figure)
    {
        // Flattened so that a tilted figure is still tested at full walking speed along the
        // ground; a figure facing straight up or down would have no direction here.
        var dir = Vector3.Normalize(figure.Forward with { Y = 0 });
        for (float t = 0; t < 6f; t += 0.02f)
        {
            var p = area.InverseTransformPoint(figure.Position + dir * t);
            // Travel turns Z into distance along the train, and the shift puts zero at the
            // volume's centre. With travel 1 the centre is at Z = -0.525, with travel -1 at Z =
            // 0.525.
            float along = p.Z * travel - ShanaiBehind;
            // Accepts up to 0.7 from the centre line, 0.1 more than the volume itself, and leaves
            // height unchecked.
            if (MathF.Abs(p.X) < ShanaiHalfWidth + 0.1f && MathF.Abs(along) < ShanaiHalfLength) return true;
        }
        return false;
    }

    // Whether a walker stepping along its holder's facing meets the HomeHome volume (at the walker's mid height).
    private static bool Reaches(Transform holder, BoxCollider home)
    {
        var dir = Vector3.Normalize(holder.Forward with { Y = 0 });
        // Replaces the holder's own height, so the path runs level at 0.4 above the deck wherever
        // the holder is held.
        var start = holder.Position with { Y = (float)LineGenerator.PlatformHeight + 0.4f };
        for (float t = 0; t < 6f; t += 0.02f)
            if (Inside(home, start + dir * t, margin: 0.12f)) return true;
        return false;
    }

    /// <summary>
    /// Measures in the box's local space, so a turned box needs no special case. The margin widens
    /// each side, and the boundary counts as inside: a half size of 0.5 with margin 0.12 reaches
    /// 0.62.
    /// </summary>
    private static bool Inside(BoxCollider box, Vector3 world, float margin = 0f)
    {
        var local = box.Transform.InverseTransformPoint(world) - box.Center;
        var half = box.Size / 2 + new Vector3(margin);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    // The lowest point of a figure's model (its shoes), in world y.
    private static float Sole(GameObject figure) =>
        figure.SelfAndDescendants().SelectMany(o => o.GetComponents<MeshShape>()).Min(m =>
            m.Transform.TransformPoint(m.Center - new Vector3(0, m.Size.Y / 2, 0)).Y);
}

/// <summary>
/// Adds flag 7 to the range WaitsAt is used for, so the placement test can go through 1 to 7 in a
/// single query.
/// </summary>
internal static class FigureFlags
{
    /// <summary>Whether a boarding figure's station flag N (1 to 7) is set.</summary>
    public static bool WaitsAtAny(this humannew h, int station) => station == 7 ? h.Station7 : h.WaitsAt(station);
}

public class RoadVehicleSceneTests
{
    [Fact]
    public void A_vehicle_waits_on_its_crossings_road_facing_away_hears_the_horn_button_and_drives_off_once_the_train_has_come_by()
    {
        // The first seed from which 日沢's town-road car is there in sim1.
        for (int seed = 1; seed < 60; seed++)
        {
            var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed);
            game.LoadScene("sim1");
            // One step carries out the presence rolls; before it the car would seem to be there
            // for seeds that then remove it.
            game.Step();
            var car = game.Find("Line/Lineside/Vehicles/Car1");
            if (car is null || car.IsDestroyed) continue;

            var vehicle = car.GetComponent<CarController>()!;
            var horn = game.Find("/Canvas01/Horn")!.GetComponent<Button>()!;
            Assert.Contains(horn.OnDown, b => b.Target == vehicle && b.Method == nameof(CarController.Tappedkiteki));
            Assert.Contains(horn.OnUp, b => b.Target == vehicle && b.Method == nameof(CarController.Hanasukiteki));

            var crossing = game.Find("Line/Lineside/Crossings/Crossing1")!.Transform;
            var local = crossing.InverseTransformPoint(car.Transform.Position);
            Assert.InRange(MathF.Abs(local.Z), 5f, 9f);          // along the road, clear of the barriers
            Assert.InRange(MathF.Abs(local.X), 0.2f, 1.2f);      // in a lane
            // The sign of Z makes the check hold on both sides: at Z = 7 the car faces along the
            // crossing's forward, at Z = -7 against it, and both give about 1.
            Assert.True(Vector3.Dot(car.Transform.Forward, crossing.Forward) * MathF.Sign(local.Z) > 0.99f, "the car faces away from the track");

            // Stand the train on the crossing and sound the horn: the car drives away from the track.
            var train = Missions.Cab(game).Transform;
            // Only the position changes, because the test needs the train near the crossing and
            // not running through it.
            train.Position = crossing.Position;
            game.Step(2);
            Assert.True(vehicle.trainin);
            var from = car.Transform.Position;
            // Fires what a press of the button fires, without the release, so the vehicle is
            // reached through its scene binding and not by a direct call.
            horn.OnDown.ForEach(b => b.Invoke());
            game.Step(60);
            Assert.True(vehicle.carstart);
            // Compares distances from the crossing, so movement towards the track fails even if
            // the car has travelled far enough.
            Assert.True(Vector3.Distance(car.Transform.Position, crossing.Position) > Vector3.Distance(from, crossing.Position) + 0.4f);
            // One seed with the car is enough; the remaining seeds are not tried.
            return;
        }
        // Without this, a scene in which the car never appears would pass with nothing checked.
        Assert.Fail("no seed below 60 has the car");
    }
}
