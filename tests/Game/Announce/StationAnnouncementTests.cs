/*
 * Checks the sounds that come without the driver's panel: clips played on entering named volumes,
 * the excursion train's own set, and the departure and arrival clips picked by a random draw. Each
 * test loads only the parts it needs, sets stored keys and a seed beforehand, and compares Mixed
 * with the weight of the expected clips. The stored Sim15 key divides the work: 0 allows the
 * ordinary announcements, 1 the excursion ones, and 2 leaves only a departure clip. The last class
 * covers an object whose height follows the train doors.
 */
using System.Numerics;
using Hizawa.Line.State;
using static Hizawa.Tests.Announce.AnnounceRig;

namespace Hizawa.Tests.Announce;

public class TriggerAnnouncementTests
{
    /// <summary>volume entered, the clip it plays (null: none).</summary>
    public static TheoryData<string, string?> Volumes() => new()
    {
        { "000", "sound000" }, { "001", "sound001" },
        { "1s", "sound1s" }, { "2s", "sound2s" }, { "3s", "sound3s" }, { "4s", "sound4s" }, { "5s", "sound5s" }, { "6s", "sound6s" },
        { "1t", "sound1t" }, { "2t", "sound2t" }, { "3t", "sound3t" }, { "4t", "sound4t" }, { "5t", "sound5t" }, { "6t", "sound6t" },
        { "7s", null }, { "1S", null }, { "010101", null },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Each_volume_of_the_table_plays_its_own_clip_and_no_other_name_plays(string volume, string? clip)
    {
        // Names must match exactly: "1S" is silent though "1s" plays, and "010101" has a clip only
        // on the excursion train.
        var rig = Load(Parts.Housou);
        rig.Enter(volume);
        Assert.Equal(clip is null ? 0 : rig.Clips.Weight(clip), rig.Mixed);
    }

    [Fact]
    public void Entering_a_volume_again_plays_it_again_over_the_first_and_two_announcements_overlap()
    {
        // Unlike the panel's Next, a new trigger does not cut the one before it, so the repeated
        // sound2t counts twice in the weight.
        var rig = Load(Parts.Housou);
        rig.Enter("2t");
        rig.Enter("2t");
        rig.Enter("3s");
        Assert.Equal(rig.Clips.Weight("sound2t", "sound2t", "sound3s"), rig.Mixed);
    }

    /// <summary>"Housou", "sim15": the trigger announcements stay silent unless both read 0.</summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(-3, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    public void A_stored_setting_or_the_excursion_key_silences_them(int housou, int sim15)
    {
        // Any value but 0 silences, negative ones included, as the -3 row shows.
        var rig = Load(Parts.Housou, store: [(StoreKeys.Housou, housou), (StoreKeys.Sim15, sim15)]);
        rig.Enter("000");
        rig.Enter("3t");
        Assert.Equal(0, rig.Mixed);
    }
}

public class ExcursionAnnouncementTests
{
    [Fact]
    public void The_last_announcement_plays_once_while_the_others_play_every_time()
    {
        // Both rounds enter the same three volumes, but 010101 adds ex3 only the first time, after
        // which lasthousou is set. 000 and 3s add ex1 and ex2 in each round, and 3t adds nothing.
        var rig = Load(Parts.Sim15, store: [(StoreKeys.Sim15, 1)]);
        Assert.All([rig.Attendant, rig.Headmark1, rig.Headmark2], o => Assert.True(o.ActiveSelf));
        rig.Enter("010101");
        rig.Enter("000");
        rig.Enter("3s");
        rig.Enter("010101");
        rig.Enter("000");
        rig.Enter("3s");
        rig.Enter("3t");
        Assert.True(rig.Sim15!.lasthousou);
        Assert.Equal(rig.Clips.Weight("ex3", "ex1", "ex2", "ex1", "ex2"), rig.Mixed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Any_excursion_key_but_1_hides_the_train_dressing_and_keeps_it_silent(int sim15)
    {
        // The key must be exactly 1; 2 and -1 hide the attendant and headmarks just as 0 does.
        var rig = Load(Parts.Sim15, store: [(StoreKeys.Sim15, sim15)]);
        Assert.All([rig.Attendant, rig.Headmark1, rig.Headmark2], o => Assert.False(o.ActiveSelf));
        rig.Enter("000", "3s", "010101");
        Assert.Equal(0, rig.Mixed);
        Assert.False(rig.Sim15!.lasthousou);
    }

    [Fact]
    public void The_announcement_setting_silences_the_excursion_train_too()
    {
        // The Housou setting affects sound only, so the attendant stays visible.
        var rig = Load(Parts.Sim15, store: [(StoreKeys.Sim15, 1), (StoreKeys.Housou, 1)]);
        rig.Enter("000", "3s", "010101");
        Assert.Equal(0, rig.Mixed);
        Assert.True(rig.Attendant.ActiveSelf);
    }

    [Fact]
    public void With_the_excursion_key_at_2_only_the_departure_variant_7_plays()
    {
        // The value 2 is neither the 0 the ordinary triggers need nor the 1 the excursion needs,
        // so both stay silent. The draw gives 0 to 6, so dep7 comes from the key and not from
        // chance.
        var rig = Load(Parts.Housou | Parts.Sim15 | Parts.Departure, store: [(StoreKeys.Sim15, 2)]);
        rig.Game.Step();
        Assert.Equal(rig.Clips.Weight("dep7"), rig.Mixed);
        rig.Enter("000");
        rig.Enter("3s");
        Assert.Equal(rig.Clips.Weight("dep7"), rig.Mixed);
        Assert.False(rig.Headmark1.ActiveSelf);
    }
}

public class DepartureAndArrivalTests
{
    // Seeds whose first draw over [0, 7) gives each value: the departure and arrival draws are the game's own.
    private static int SeedDrawing(int value)
    {
        // The loop ends only on a match, so the value must lie in 0 to 6. The seed helps only
        // while the part under test makes the game's first draw.
        for (int seed = 1; ; seed++)
            if (new Hizawa.Engine.GameRandom(seed).Range(0, 7) == value) return seed;
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "dep1")]
    [InlineData(4, "dep4")]
    [InlineData(6, "dep6")]
    public void The_departure_draw_picks_the_variant_and_0_is_silence(int draw, string? clip)
    {
        // Housou is stored as 1 to show that the setting which silences the triggers leaves the
        // departure clip alone.
        var rig = Load(Parts.Departure, seed: SeedDrawing(draw), store: [(StoreKeys.Housou, 1)]);
        rig.Game.Step();
        Assert.Equal(draw, rig.Departure!.kakuritu);
        Assert.Equal(clip is null ? 0 : rig.Clips.Weight(clip), rig.Mixed);
    }

    [Fact]
    public void The_departure_draws_anew_in_every_scene_and_covers_every_value()
    {
        // The value is read without stepping a frame, so it is drawn while the scene loads. Sixty
        // seeds must produce all seven values and none outside them.
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 60; seed++) seen.Add(Load(Parts.Departure, seed: seed).Departure!.kakuritu);
        Assert.Equal(Enumerable.Range(0, 7), seen.Order());
    }

    [Theory]
    [InlineData("sim1", 0, 3, true)]
    [InlineData("sim3", 1, 3, true)]
    [InlineData("sim3", 0, 3, false)]
    [InlineData("sim3", 2, 3, false)]
    [InlineData("sim5", 0, 0, false)]
    public void The_arrival_plays_once_after_the_clear_overlay_is_on(string scene, int sim11, int draw, bool plays)
    {
        // In sim3 the arrival needs Sim11 to be exactly 1, while sim1 plays it with 0. The sim5
        // row draws 0 and stays silent.
        var rig = Load(Parts.Arrival, scene, store: [(StoreKeys.Sim11, sim11)], seed: SeedDrawing(draw));
        // Thirty silent frames show that the clip waits for the overlay and not for time to pass.
        rig.Game.Step(30);
        Assert.Equal(0, rig.Mixed);
        rig.Clear.SetActive(true);
        rig.Game.Step(30);
        Assert.Equal(plays ? rig.Clips.Weight($"arr{draw}") : 0, rig.Mixed);
        Assert.Equal(plays, rig.Arrival!.on);
    }
}

public class InCarDoorFollowerTests
{
    [Theory]
    [InlineData(false, false, 65f)]
    [InlineData(true, false, 4f)]
    [InlineData(false, true, 4f)]
    [InlineData(true, true, 4f)]
    public void The_height_follows_the_doors_in_the_same_frame_and_keeps_the_other_axes(bool right, bool left, float height)
    {
        var rig = Load(Parts.None);
        rig.Game.Step();
        Assert.Equal(new Vector3(2f, 65f, 3f), rig.Shanai.Transform.LocalScale);
        (rig.Game.Run().DriveDoor.RightOpened, rig.Game.Run().DriveDoor.LeftOpened) = (right, left);
        // One frame after the flags change the new height must be there: 4 with either door open,
        // 65 with both closed. X and Z keep 2 and 3.
        rig.Game.Step();
        Assert.Equal(new Vector3(2f, height, 3f), rig.Shanai.Transform.LocalScale);
        (rig.Game.Run().DriveDoor.RightOpened, rig.Game.Run().DriveDoor.LeftOpened) = (false, false);
        rig.Game.Step();
        Assert.Equal(65f, rig.Shanai.Transform.LocalScale.Y);
    }
}
