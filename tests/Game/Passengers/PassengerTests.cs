/*
 * Checks how passenger figures board and leave a stopped train, when they warn at shut doors, and
 * how a person on the track backs away after the horn warning. A test builds its scene through
 * PassengerLine.Load, whose place callback creates the figures and hands them out through captured
 * locals. The test then sets the train's state with calls such as StandAt, Station and Open,
 * advances the game with Step or StepUntil, and reads flags, positions and the shared counts. A
 * boarding figure can be removed at set-up by a seeded roll, so tests that need one present choose
 * their seed accordingly.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using L = Hizawa.Line.State.PlatformSide;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Tests.Line.Passengers;

/// <summary>
/// A boarding figure rolls once for its presence at set-up, and a roll below 30 destroys it before
/// the first step. The rolls follow from the seed, so the test can work them out separately and
/// compare them one by one.
/// </summary>
public class BoardingPresenceTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(2024)]
    public void Each_figure_draws_its_presence_once_at_set_up_and_below_30_is_gone(int seed)
    {
        var figures = new List<humannew>();
        // Figures are collected in creation order because the roll at index i is compared with the
        // figure at index i. The warning flag is raised before the scene starts, so finding it
        // false afterwards shows that set-up cleared it.
        var line = PassengerLine.Load(seed: seed, place: (l, root) =>
        {
            for (int i = 0; i < 40; i++) figures.Add(l.Boarding(root, L.Right, 2));
        }, prepare: run => run.humannew.humantikai = true);

        var rolls = PresentSeeds.Rolls(seed, figures.Count);
        for (int i = 0; i < figures.Count; i++)
        {
            Assert.Equal(rolls[i], figures[i].Aruku);
            Assert.Equal(rolls[i] < 30f, figures[i].GameObject.IsDestroyed);
            Assert.False(figures[i].walkon || figures[i].stop || figures[i].a);
        }
        Assert.False(line.Run.humannew.humantikai);

        line.Game.Step();
        // After a step the scene lists just the survivors, so the count must equal the number of
        // rolls of 30 or more. A roll of exactly 30 counts as present.
        Assert.Equal(rolls.Count(r => r >= 30f), line.Game.Scenes.AllComponents<humannew>().Count());
    }

    [Fact]
    public void About_three_figures_in_ten_are_absent()
    {
        int absent = 0, total = 0;
        for (int seed = 0; seed < 20; seed++)
        {
            var figures = new List<humannew>();
            PassengerLine.Load(seed: seed, place: (l, root) =>
            {
                for (int i = 0; i < 100; i++) figures.Add(l.Boarding(root, L.Right, 2));
            });
            absent += figures.Count(f => f.GameObject.IsDestroyed);
            total += figures.Count;
        }
        // 20 seeds of 100 figures make 2000 rolls, so the bounds allow 540 to 660 absences around
        // the expected 600. The seeds are fixed, so the share is the same on each run and the test
        // does not fail at random.
        Assert.InRange(absent / (double)total, 0.27, 0.33);
    }
}

public class BoardingRowTests
{
    /// <summary>
    /// Chosen so that a single figure is present. With an arbitrary seed the roll could destroy the
    /// figure at set-up, and a test that waits for its destruction would take that for boarding.
    /// </summary>
    private static readonly int Seed = PresentSeeds.AllPresent(1);

    private static (PassengerLine Line, humannew Figure) Waiting(string scene, L side, int station, bool kudari, bool man = true)
    {
        // The callback runs inside Load, so the figure is assigned before the pair is returned.
        humannew figure = null!;
        var line = PassengerLine.Load(scene, seed: Seed, place: (l, root) => figure = l.Boarding(root, side, station, kudari, man));
        return (line, figure);
    }

    /// <summary>
    /// Columns are direction, the figure's station, the scene, the side that opens, and whether the
    /// figure boards. The figure is placed on the side that opens, so a false row means that no
    /// boarding rule covers that combination, not that the figure waits at a shut door. Station 1
    /// shows why the scene matters: with kudari false the figure boards on the left in Sim1 but on
    /// the right in Sim3.
    /// </summary>
    [Theory]
    [InlineData(false, 1, S.Sim1, L.Left, true)]
    [InlineData(false, 1, S.Sim1, L.Right, false)]
    [InlineData(false, 1, S.Sim7, L.Left, true)]
    [InlineData(false, 1, S.Sim7, L.Right, false)]
    [InlineData(false, 1, S.Sim3, L.Right, true)]
    [InlineData(false, 1, S.Sim3, L.Left, false)]
    [InlineData(false, 1, S.Sim11, L.Right, true)]
    [InlineData(false, 1, S.Sim11, L.Left, false)]
    [InlineData(false, 1, S.Sim2, L.Left, false)]
    [InlineData(false, 1, S.Sim2, L.Right, false)]
    [InlineData(false, 1, S.Sim13, L.Right, false)]
    [InlineData(false, 2, S.Sim1, L.Right, true)]
    [InlineData(false, 2, S.Sim1, L.Left, false)]
    [InlineData(false, 3, S.Sim2, L.Right, true)]
    [InlineData(false, 3, S.Sim2, L.Left, false)]
    [InlineData(false, 4, S.Sim4, L.Right, true)]
    [InlineData(false, 5, S.Sim8, L.Right, true)]
    [InlineData(false, 5, S.Sim8, L.Left, false)]
    [InlineData(false, 6, S.Sim2, L.Right, false)]
    [InlineData(false, 6, S.Sim2, L.Left, false)]
    [InlineData(true, 2, S.Sim6, L.Left, true)]
    [InlineData(true, 2, S.Sim6, L.Right, false)]
    [InlineData(true, 3, S.Sim5, L.Right, true)]
    [InlineData(true, 3, S.Sim5, L.Left, false)]
    [InlineData(true, 4, S.Sim9, L.Left, true)]
    [InlineData(true, 4, S.Sim9, L.Right, false)]
    [InlineData(true, 5, S.Sim5, L.Left, true)]
    [InlineData(true, 5, S.Sim5, L.Right, false)]
    [InlineData(true, 6, S.Sim5, L.Right, true)]
    [InlineData(true, 6, S.Sim5, L.Left, false)]
    [InlineData(true, 1, S.Sim6, L.Left, false)]
    [InlineData(true, 1, S.Sim6, L.Right, false)]
    public void A_figure_walks_aboard_and_is_counted_only_with_its_platform_side_open(bool kudari, int station, string scene, L open, bool boards)
    {
        foreach (bool man in new[] { true, false })
        {
            var (line, figure) = Waiting(scene, open, station, kudari, man);
            var startX = figure.Transform.Position.X;
            // Read before the walk because some scenes start with passengers aboard. Sim2 starts
            // with 1 man and 2 women, so a man boarding there must bring the men to 2, not to 1.
            int menBefore = line.Counts.manscore, womenBefore = line.Counts.womanscore;
            line.StandAt(station, open);

            int steps = line.StepUntil(() => figure.GameObject.IsDestroyed, 300);

            if (boards)
            {
                // The lower bound shows that the figure really walked the distance before it was
                // counted and removed, instead of vanishing on the spot.
                Assert.InRange(steps, 60, 200);
                Assert.True(figure.a);
                Assert.Equal(menBefore + (man ? 1 : 0), line.Counts.manscore);
                Assert.Equal(womenBefore + (man ? 0 : 1), line.Counts.womanscore);
                Assert.Equal(1, line.Counts.Point);
            }
            else
            {
                // StepUntil gives -1 when its condition has not come true within the 300 steps.
                // The position is compared exactly, because a figure that may not board must not
                // drift at all.
                Assert.Equal(-1, steps);
                Assert.False(figure.walkon || figure.iswalk);
                Assert.Equal(startX, figure.Transform.Position.X);
                Assert.Equal((menBefore, womenBefore, 0), (line.Counts.manscore, line.Counts.womanscore, line.Counts.Point));
            }
        }
    }

    [Fact]
    public void A_figure_of_the_seventh_station_matches_no_row()
    {
        var (line, figure) = Waiting(S.Sim1, L.Right, 7, kudari: false);
        // Visiting stations 1 to 6 in turn offers the figure each station's rules with the doors
        // open on its own side. Since none is for station 7, neither walkon nor stop is set and
        // the figure stays as set-up left it.
        for (int n = 1; n <= 6; n++) line.StandAt(n, L.Right);

        Assert.Equal(-1, line.StepUntil(() => figure.walkon, 120));
        Assert.False(figure.stop);
    }

    [Fact]
    public void Standing_at_the_station_after_leaving_its_area_does_not_start_the_walk()
    {
        var (line, figure) = Waiting(S.Sim1, L.Right, 2, kudari: false);
        // Arrival is recorded but the train no longer stands in the station's area. Both are
        // needed for boarding, so the open doors on the correct side leave the figure waiting with
        // stop set.
        line.Station(2, arrived: true, standing: false);
        line.Open(L.Right);

        line.Game.Step(120);

        Assert.False(figure.walkon);
        Assert.True(figure.stop);
        Assert.False(figure.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The next station is one higher with kudari false and one lower with kudari true, so station
    /// 2 is followed by 3 or by 1. Having been there outranks boarding: the figure goes even though
    /// StandAt then offers it its own station with the doors open.
    /// </summary>
    [Theory]
    [InlineData(false, 1, S.Sim1, L.Left, 2)]
    [InlineData(false, 2, S.Sim1, L.Right, 3)]
    [InlineData(false, 5, S.Sim2, L.Right, 6)]
    [InlineData(true, 2, S.Sim6, L.Left, 1)]
    [InlineData(true, 3, S.Sim5, L.Right, 2)]
    [InlineData(true, 6, S.Sim5, L.Right, 5)]
    public void A_figure_is_left_behind_uncounted_when_the_train_has_been_to_the_next_station(bool kudari, int station, string scene, L open, int next)
    {
        var (line, figure) = Waiting(scene, open, station, kudari);
        var before = (line.Counts.manscore, line.Counts.womanscore, line.Counts.Point);
        line.Station(next, arrived: true, standing: false);
        line.StandAt(station, open);
        // The figure waits clear of the doors and would not raise this flag itself. Setting it by
        // hand gives the step something to clear, so no warning outlives the figure.
        line.Run.humannew.humantikai = true;

        line.Game.Step();

        Assert.True(figure.GameObject.IsDestroyed);
        Assert.False(line.Run.humannew.humantikai);
        // A walk aboard takes at most 200 steps in the boarding test, so a passenger counted late
        // would show up within this wait.
        line.Game.Step(200);
        Assert.Equal(before, (line.Counts.manscore, line.Counts.womanscore, line.Counts.Point));
    }

    [Fact]
    public void Closing_the_doors_stops_a_walking_figure_the_next_frame_and_reopening_lets_it_walk_on()
    {
        var (line, figure) = Waiting(S.Sim1, L.Right, 2, kudari: false);
        line.StandAt(2, L.Right);
        line.Game.Step(30);
        Assert.True(figure.iswalk);
        float walked = figure.Transform.Position.X;
        // A figure on the right-hand platform walks towards smaller x, so progress means being
        // below PlatformX.
        Assert.True(walked < PassengerLine.PlatformX - 0.2f);

        line.Open(L.None);
        // Stopping takes two steps: the first sets stop while iswalk is still true, and iswalk
        // falls in the second. The resting position is therefore read after the second step; read
        // earlier, it could still change.
        line.Game.Step();
        Assert.True(figure.stop);
        Assert.True(figure.iswalk);
        line.Game.Step();
        Assert.False(figure.iswalk);
        float stood = figure.Transform.Position.X;
        line.Game.Step(60);
        Assert.Equal(stood, figure.Transform.Position.X);
        Assert.Equal(0, line.Counts.manscore);

        line.Open(L.Right);
        Assert.NotEqual(-1, line.StepUntil(() => figure.GameObject.IsDestroyed, 200));
        Assert.Equal(1, line.Counts.manscore);
    }

    /// <summary>
    /// The limit itself belongs to the creep: at 0.001 the figure keeps walking, and at 0.0011 it
    /// stands. A slightly negative speed also counts as a creep.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, true)]
    [InlineData(0.001f, true)]
    [InlineData(-0.000005f, true)]
    [InlineData(0.0011f, false)]
    [InlineData(0.1f, false)]
    public void Above_a_thousandth_the_figure_stands_and_a_creep_leaves_it_as_it_was(float speed, bool keepsWalking)
    {
        var (line, figure) = Waiting(S.Sim1, L.Right, 2, kudari: false);
        line.StandAt(2, L.Right);
        line.Game.Step(20);

        // The doors close as the train creeps: a creep below the threshold reads no station rows at all.
        line.Drive.myspeed = speed;
        line.Open(L.None);
        // Three steps let the two-step stop finish before x is taken, so a figure that is still
        // stopping is not mistaken for one that keeps walking. The closing comparison tests
        // movement, because this figure walks towards smaller x.
        line.Game.Step(3);
        float x = figure.Transform.Position.X;
        line.Game.Step();

        Assert.Equal(keepsWalking, figure.iswalk);
        Assert.Equal(keepsWalking, figure.Transform.Position.X < x);
    }

    [Fact]
    public void The_figure_is_held_at_its_height_and_upright()
    {
        var (line, figure) = Waiting(S.Sim1, L.Right, 2, kudari: false);
        figure.Transform.Position = new Vector3(2f, 3f, 1.5f);
        // The step must remove the tilt about x and z and set the height to -0.4, while x and z of
        // the position stay as given. The angles are compared through Wrap180 because 0 and 360
        // degrees are the same orientation.
        figure.Transform.EulerAngles = new Vector3(20f, 250f, 10f);

        line.Game.Step();

        Assert.Equal(new Vector3(2f, -0.4f, 1.5f), figure.Transform.Position);
        var e = figure.Transform.EulerAngles;
        Assert.Equal(0f, Rotations.Wrap180(e.X), 3);
        Assert.Equal(0f, Rotations.Wrap180(e.Z), 3);
    }
}

public class DoorZoneWarningTests
{
    private static readonly int Seed = PresentSeeds.AllPresent(1);

    /// <summary>
    /// The opened side differs from the figure's side in two of the rows: a door open on either
    /// side clears the warning, although only the figure's own side could let it board.
    /// </summary>
    [Theory]
    [InlineData(L.Right, L.Right)]
    [InlineData(L.Right, L.Left)]
    [InlineData(L.Left, L.Right)]
    public void A_waiting_figure_at_a_shut_door_warns_and_an_open_side_clears_it_while_it_stays(L at, L opened)
    {
        humannew figure = null!;
        // Touching the door zone, at a station the train has not reached: it will not walk.
        var line = PassengerLine.Load(seed: Seed, place: (l, root) =>
            figure = l.Boarding(root, at, 4, x: PassengerLine.SideX(at) * 1.2f));

        line.Game.Step(2);
        Assert.True(line.Run.humannew.humantikai);

        line.Open(opened);
        line.Game.Step();
        Assert.False(line.Run.humannew.humantikai);
        Assert.False(figure.GameObject.IsDestroyed);

        // Closing the doors brings the warning back within one step, so the flag follows the doors
        // for as long as the figure stays in the zone; it is not a one-time signal.
        line.Open(L.None);
        line.Game.Step();
        Assert.True(line.Run.humannew.humantikai);
    }

    [Fact]
    public void A_figure_clear_of_the_door_zone_raises_nothing()
    {
        // Without an x the figure stands at its default place, outside the door zone. The 30 steps
        // would also reveal a warning that comes late.
        var line = PassengerLine.Load(seed: Seed, place: (l, root) => l.Boarding(root, L.Right, 4));
        line.Game.Step(30);
        Assert.False(line.Run.humannew.humantikai);
    }

    [Fact]
    public void Boarding_clears_the_warning()
    {
        humannew figure = null!;
        var line = PassengerLine.Load(seed: Seed, place: (l, root) => figure = l.Boarding(root, L.Right, 2, x: 1.2f));
        line.Game.Step(2);
        Assert.True(line.Run.humannew.humantikai);

        line.StandAt(2, L.Right);
        Assert.NotEqual(-1, line.StepUntil(() => figure.GameObject.IsDestroyed, 200));
        Assert.False(line.Run.humannew.humantikai);
        // The figure is gone by now, and these extra steps show that nothing raises the warning
        // again after it.
        line.Game.Step(5);
        Assert.False(line.Run.humannew.humantikai);
    }
}

/// <summary>
/// Alighting is shared by two components. The holder, humanORIRU, waits with its Human inactive
/// until the train stands at its station with the right side open, then takes one passenger off the
/// count and activates Human. The humanORIRU2 on that object walks to the platform, and the holder
/// is destroyed when the walk is over.
/// </summary>
public class AlightingTests
{
    private static (PassengerLine Line, humanORIRU Holder) Holder(string scene, L side, int station, bool kudari,
        bool woman = true, bool man = false)
    {
        humanORIRU holder = null!;
        var line = PassengerLine.Load(scene, place: (l, root) => holder = l.Alighting(root, side, station, kudari, woman, man));
        return (line, holder);
    }

    /// <summary>
    /// These rows mirror the boarding ones. With kudari false nobody alights at station 1 and
    /// nobody boards at station 6; with kudari true the two stations swap roles. The scene and the
    /// open side must match here as well: station 5 uses Sim2 in one direction and Sim9 in the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(false, 2, S.Sim1, L.Right, true)]
    [InlineData(false, 2, S.Sim1, L.Left, false)]
    [InlineData(false, 3, S.Sim1, L.Right, true)]
    [InlineData(false, 4, S.Sim2, L.Right, true)]
    [InlineData(false, 5, S.Sim2, L.Right, true)]
    [InlineData(false, 6, S.Sim2, L.Right, true)]
    [InlineData(false, 6, S.Sim2, L.Left, false)]
    [InlineData(false, 1, S.Sim3, L.Right, false)]
    [InlineData(false, 1, S.Sim1, L.Left, false)]
    [InlineData(true, 1, S.Sim6, L.Left, true)]
    [InlineData(true, 1, S.Sim6, L.Right, false)]
    [InlineData(true, 2, S.Sim6, L.Left, true)]
    [InlineData(true, 3, S.Sim5, L.Right, true)]
    [InlineData(true, 3, S.Sim5, L.Left, false)]
    [InlineData(true, 4, S.Sim5, L.Left, true)]
    [InlineData(true, 5, S.Sim9, L.Left, true)]
    [InlineData(true, 5, S.Sim9, L.Right, false)]
    [InlineData(true, 6, S.Sim5, L.Right, false)]
    [InlineData(true, 6, S.Sim5, L.Left, false)]
    public void A_passenger_alights_with_the_platform_side_open_and_walks_to_the_platform(bool kudari, int station, string scene, L open, bool alights)
    {
        var (line, holder) = Holder(scene, open, station, kudari);
        Assert.False(holder.Human!.ActiveSelf);
        Assert.Same(line.Canvas, holder.Pointobj);
        // Set after Load, because the scene start overwrites the counts. Starting from 2 separates
        // the outcomes: 2 means nobody left, 1 means one passenger did, and 0 would mean that one
        // was taken twice.
        line.Counts.womanscore = 2;
        line.StandAt(station, open);

        line.Game.Step();

        Assert.Equal(alights, holder.Human.ActiveSelf);
        Assert.Equal(alights ? 1 : 2, line.Counts.womanscore);
        if (!alights)
        {
            line.Game.Step(120);
            Assert.False(holder.Human.ActiveSelf);
            return;
        }

        var walker = holder.Human.GetComponent<humanORIRU2>()!;
        // The holder stays until the walk is over, so its destruction marks the arrival. The
        // walker is fetched beforehand, since its flag and position are read after that point.
        int steps = line.StepUntil(() => holder.GameObject.IsDestroyed, 600);
        Assert.InRange(steps, 120, 400);
        Assert.True(walker.iswalk);
        Assert.Equal(1, line.Counts.womanscore);
        // The absolute value covers platforms on both sides. The walker may end up to 0.6 short of
        // HomeX but not beyond it.
        Assert.InRange(MathF.Abs(walker.Transform.Position.X), PassengerLine.HomeX - 0.6f, PassengerLine.HomeX);
    }

    /// <summary>
    /// In the last row the holder accepts both kinds and one of each is aboard. It takes the woman
    /// and leaves the man, and the 10 steps show that it does not come back for him.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, 0, 0, 0)]
    [InlineData(false, true, 0, 1, 0, 0)]
    [InlineData(true, true, 1, 1, 0, 1)]
    public void The_holder_takes_one_passenger_of_its_kind(bool woman, bool man, int women, int men, int womenAfter, int menAfter)
    {
        var (line, holder) = Holder(S.Sim1, L.Right, 3, kudari: false, woman, man);
        (line.Counts.womanscore, line.Counts.manscore) = (women, men);
        line.StandAt(3, L.Right);
        line.Game.Step(10);

        Assert.True(holder.Human!.ActiveSelf);
        Assert.Equal((womenAfter, menAfter), (line.Counts.womanscore, line.Counts.manscore));
    }

    [Fact]
    public void A_holder_of_neither_kind_does_nothing()
    {
        var (line, holder) = Holder(S.Sim1, L.Right, 3, kudari: false, woman: false, man: false);
        (line.Counts.womanscore, line.Counts.manscore) = (3, 3);
        line.StandAt(3, L.Right);
        line.Game.Step(10);

        Assert.False(holder.Human!.ActiveSelf);
        Assert.True(holder.Enabled);
        Assert.Equal((3, 3), (line.Counts.womanscore, line.Counts.manscore));
    }

    /// <summary>
    /// A count of -2 is treated as empty, just like 0. The last row shows that a holder of both
    /// kinds is judged by the women: with none aboard it retires, although five men are there.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 5)]
    [InlineData(true, false, -2, 5)]
    [InlineData(false, true, 5, 0)]
    [InlineData(true, true, 0, 5)]
    public void With_nobody_of_its_kind_aboard_the_holder_retires_for_the_run(bool woman, bool man, int women, int men)
    {
        var (line, holder) = Holder(S.Sim1, L.Right, 3, kudari: false, woman, man);
        (line.Counts.womanscore, line.Counts.manscore) = (women, men);
        line.StandAt(3, L.Right);
        line.Game.Step();
        // Retiring means that the component is disabled. It no longer reacts, so the passengers
        // added below cannot bring it back and the counts stay at 4.
        Assert.False(holder.Enabled);

        (line.Counts.womanscore, line.Counts.manscore) = (4, 4);
        line.Game.Step(30);
        Assert.False(holder.Human!.ActiveSelf);
        Assert.Equal((4, 4), (line.Counts.womanscore, line.Counts.manscore));
    }

    [Fact]
    public void Two_waiting_to_alight_with_one_aboard_the_first_goes_and_the_second_retires()
    {
        humanORIRU first = null!, second = null!;
        var line = PassengerLine.Load(S.Sim1, place: (l, root) =>
        {
            first = l.Alighting(root, L.Right, 2);
            second = l.Alighting(root, L.Right, 2);
        });
        // One passenger for two holders makes the order of updates visible. The holder created
        // first lowers the count from 1 to 0, and the second finds 0 in the same step and retires,
        // so the count does not reach -1.
        line.Counts.womanscore = 1;
        line.StandAt(2, L.Right);
        line.Game.Step();

        Assert.True(first.Human!.ActiveSelf);
        Assert.False(second.Human!.ActiveSelf);
        Assert.False(second.Enabled);
        Assert.Equal(0, line.Counts.womanscore);
    }

    [Fact]
    public void The_train_starting_sends_the_walker_away_and_leaves_the_holder_empty_for_good()
    {
        var (line, holder) = Holder(S.Sim1, L.Right, 3, kudari: false, woman: false, man: true);
        line.Counts.manscore = 3;
        line.StandAt(3, L.Right);
        line.Game.Step(20);
        var walker = holder.Human!;
        Assert.True(walker.ActiveSelf);

        // Even this speed, a hundredth of the 0.001 that boarding figures tolerate, counts as the
        // train starting and removes the walker.
        line.Drive.myspeed = 0.00001f;
        line.Game.Step();
        Assert.True(walker.IsDestroyed);
        Assert.False(holder.GameObject.IsDestroyed);

        // Standing still again must not release a second passenger. The walker took the count from
        // 3 to 2, and its removal does not give that passenger back.
        line.Drive.myspeed = 0f;
        line.Game.Step(60);
        Assert.Equal(2, line.Counts.manscore);
        Assert.False(holder.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_holder_is_held_at_its_height_and_the_walker_upright()
    {
        var (line, holder) = Holder(S.Sim1, L.Right, 3, kudari: false);
        holder.Transform.Position = new Vector3(0.3f, 2f, 4f);
        holder.Transform.EulerAngles = new Vector3(15f, 90f, 5f);
        line.Counts.womanscore = 1;
        line.StandAt(3, L.Right);
        line.Game.Step(2);

        Assert.Equal(-0.3f, holder.Transform.Position.Y, 4);
        Assert.Equal(4f, holder.Transform.Position.Z, 4);
        // The walker's tilt about x and z is removed while its heading of 90 degrees about y is
        // kept, so levelling it does not turn it away from its path.
        holder.Human!.Transform.EulerAngles = new Vector3(30f, 90f, 30f);
        line.Game.Step();
        var e = holder.Human.Transform.EulerAngles;
        Assert.Equal(0f, Rotations.Wrap180(e.X), 3);
        Assert.Equal(0f, Rotations.Wrap180(e.Z), 3);
        Assert.Equal(90f, e.Y, 3);
    }
}

public class PersonInDangerTests
{
    /// <summary>Counts the steps in which the train's body overlaps something tagged "kikenman".</summary>
    private sealed class DangerProbe : Component
    {
        /// <summary>
        /// Tests may set this back to 0 to count overlaps from a chosen step onwards.
        /// </summary>
        public int Stays;

        protected override void OnTriggerStay(Collider other)
        {
            if (other.GameObject.Tag == "kikenman") Stays++;
        }
    }

    private static (PassengerLine Line, HumanKikenDrive Person, DangerProbe Probe) Scene()
    {
        HumanKikenDrive person = null!;
        DangerProbe probe = null!;
        var line = PassengerLine.Load(place: (l, root) =>
        {
            var obj = new GameObject(root.Game, "kikenman", root.Transform) { Tag = "kikenman" };
            // The height of 1 is deliberately wrong, so the -0.38 expected later shows that the
            // person is moved to its own height. Turned by 270 degrees, it faces smaller x, and
            // backing away therefore raises x.
            obj.Transform.Position = new Vector3(0.5f, 1f, 4.5f);
            obj.Transform.EulerAngles = new Vector3(0f, 270f, 0f);
            var box = obj.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0f, 0.8f, 0f);
            person = obj.AddComponent<HumanKikenDrive>();
            probe = l.Train.AddComponent<DangerProbe>();
        });
        return (line, person, probe);
    }

    [Fact]
    public void Without_a_horn_warning_the_person_stays_on_the_track()
    {
        var (line, person, probe) = Scene();
        line.Game.Step(120);

        Assert.False(person.isback || person.stop);
        Assert.Equal(new Vector3(0.5f, -0.38f, 4.5f), person.Transform.Position);
        Assert.True(probe.Stays > 100);
    }

    [Fact]
    public void After_the_horn_warning_the_person_steps_back_for_a_second_and_the_track_is_clear()
    {
        var (line, person, probe) = Scene();
        line.Game.Step(2);
        line.Run.CarController2.carstart = true;
        // Drops the overlaps of the first two steps. A count of 0 after the next step then shows
        // that the collider was switched off early enough for that same step to report no contact.
        probe.Stays = 0;

        line.Game.Step();
        Assert.True(person.isback);
        Assert.False(person.GameObject.GetComponent<Collider>()!.Enabled);
        Assert.Equal(0, probe.Stays);

        // The added 1 is the step above, in which the person had already begun to back away. The
        // expected number comes from the same repeated float addition as a running timer, because
        // dividing 1 by the step could be off by one through rounding. The timer must pass 1, not
        // just reach it: a step of 0.25 would give 5, not 4.
        int steps = 1 + line.StepUntil(() => person.stop, 120);
        int expected = 0;
        for (float t = 0f; t <= 1f; t += PassengerLine.Step) expected++;
        Assert.Equal(expected, steps);
        Assert.True(person.timer > 1f);
        Assert.True(person.isback);

        // When stop is set, isback is still true, and it falls one step later. The position is
        // read after that, when the person has made exactly the expected number of backward moves.
        line.Game.Step();
        Assert.False(person.isback);
        var stoodAt = person.Transform.Position;
        // Facing the track from x = 0.5, stepping back moves it away to +x.
        Assert.Equal(0.5f + expected * person.BackSpeed * PassengerLine.Step, stoodAt.X, 3);
        Assert.Equal(-0.38f, stoodAt.Y, 4);

        line.Game.Step(120);
        Assert.Equal(stoodAt, person.Transform.Position);
        Assert.Equal(0, probe.Stays);
    }
}
