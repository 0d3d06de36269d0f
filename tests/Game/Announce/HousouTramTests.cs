/*
 * Checks the destination panel by itself, in a rig that loads one scene and exposes the panel, its
 * two text lines and the sound output. Tests tap through Press or call the panel directly, then
 * compare the code in force (num), the step (stationnum), the display and what is heard. Next
 * plays the clip of the current step and then moves one step on, so an expected clip belongs to
 * the step before the expected number. Mixed reads 0 in silence and otherwise matches the weight
 * of the clips sounding. Calls made without a frame between them pin down when the display
 * changes.
 */
using Hizawa.Line.Announce;
using Hizawa.Line.State;
using static Hizawa.Tests.Announce.AnnounceRig;

namespace Hizawa.Tests.Announce;

/// <summary>Drives the destination panel as a player does: a tap, then a frame.</summary>
public static class PanelPlay
{
    /// <summary>Taps the panel's keys by name ("2", "OK", "NO", "Next", "Back", "tuuka"), each followed by one frame.</summary>
    public static void Press(this AnnounceRig rig, params string[] keys)
    {
        // A player's first tap comes after the first frame, which sets the step's clip.
        if (rig.Game.Time.FrameCount == 0) rig.Game.Step();
        foreach (var key in keys)
        {
            // Digits, OK and NO gain the prefix tap, so "2" calls tap2 and "OK" calls tapOK, while
            // Next, Back and tuuka are method names already. A key that names no public method
            // fails on the next line with a null reference.
            var op = key.Length == 1 ? $"tap{key}" : key is "OK" or "NO" ? $"tap{key}" : key;
            typeof(HousouTram).GetMethod(op)!.Invoke(rig.Tram, null);
            rig.Game.Step();
        }
    }

}

/// <summary>
/// The direction picks the code (101 for kudari, otherwise 201), and tyukan moves the first step
/// from 1 to 7 or 5. SimRen, SimRen2 and the rows with a stored Sim13 or Sim14 key start unset, at
/// code 0 and step 0.
/// </summary>
public class HousouTramSetUpTests
{
    /// <summary>scene, stored key set to 1 (or none), kudari, tyukan → code, step, main line, sub line.</summary>
    public static TheoryData<string, string?, bool, bool, int, int, string, string> SetUps() => new()
    {
        { "sim1", null, false, false, 201, 1, "始発", "日沢 → 水巻" },
        { "sim1", null, true, false, 101, 1, "始発", "水巻 → 日沢" },
        { "sim11", null, false, true, 201, 5, "坂深", "日沢 → 水巻" },
        { "sim13", null, true, true, 101, 7, "坂深", "水巻 → 日沢" },
        { "SimRen", null, false, false, 0, 0, "未設定", "" },
        { "SimRen2", null, true, false, 0, 0, "未設定", "" },
        { "sim6", StoreKeys.Sim13, false, false, 0, 0, "未設定", "" },
        { "sim3", StoreKeys.Sim14, true, false, 0, 0, "未設定", "" },
    };

    [Theory]
    [MemberData(nameof(SetUps))]
    public void Set_up_takes_the_scenes_service_before_any_start(string scene, string? key, bool kudari, bool tyukan,
        int code, int step, string main, string sub)
    {
        var rig = Load(Parts.Tram, scene, store: key is null ? [] : [(key, 1)], kudari: kudari, tyukan: tyukan);
        // Code, step and the two closed panels are checked straight after loading, before this
        // test steps a frame; the text lines are read after one.
        Assert.Equal(code, rig.Game.Run().HousouTram.num);
        Assert.Equal(step, rig.Tram.stationnum);
        Assert.False(rig.Key.ActiveSelf);
        Assert.False(rig.Sousa.ActiveSelf);
        rig.Game.Step();
        Assert.Equal(main, rig.MainText.Value);
        Assert.Equal(sub, rig.SubText.Value);
        Assert.Equal(0, rig.Mixed);
    }

    [Fact]
    public void Tyukan_kudari_announces_leaving_sakafuka_first()
    {
        // This service starts at step 7, so the first Next plays that step's clip, sound2s, and
        // the display moves on to the station of step 8.
        var rig = Load(Parts.Tram, kudari: true, tyukan: true);
        rig.Press("Next");
        Assert.Equal(rig.Clips.Weight("sound2s"), rig.Mixed);
        Assert.Equal(8, rig.Tram.stationnum);
        Assert.Equal("日沢野田", rig.MainText.Value);
    }

    [Fact]
    public void The_unset_panel_announces_only_silence_until_a_through_code_is_keyed()
    {
        var rig = Load(Parts.Tram, "SimRen");
        // The weight of a single muon is expected after two taps, because the second Next cuts off
        // the first one's clip.
        rig.Press("Next", "Next");
        Assert.Equal(rig.Clips.Weight("muon"), rig.Mixed);
        // Confirming 101 restarts at step 1 whatever the taps before it did to the step, so the
        // next announcement is the opening, sound000.
        rig.Press("1", "0", "1", "OK", "Next");
        Assert.Equal(rig.Clips.Weight("sound000"), rig.Mixed);
    }
}

public class HousouTramKeypadTests
{
    /// <summary>keys pressed → code in force, step, main line, sub line.</summary>
    public static TheoryData<string[], int, int, string, string> Keyings() => new()
    {
        { ["2", "0", "1", "OK"], 201, 1, "始発", "日沢 → 水巻" },
        { ["1", "2", "3", "4", "5", "OK"], 2345, 1, "未設定", "" },
        { ["1", "0", "1", "OK"], 101, 1, "始発", "水巻 → 日沢" },
        { ["1", "OK"], 1, 1, "貸切", "" },
        { ["2", "OK"], 2, 1, "試運転", "" },
        { ["3", "OK"], 3, 1, "回送", "" },
        { ["8", "0", "4", "OK"], 804, 1, "おはよう", "今日も頑張ろう" },
        { ["9", "9", "9", "OK"], 999, 1, "不朽の名作", "闇を抜けて・・・" },
        { ["1", "2", "2", "5", "OK"], 1225, 1, "メリクリ", "プレゼントより仕事だ！" },
        { ["3", "9", "3", "9", "OK"], 3939, 1, "ありがとう", "乗務に感謝です" },
        { ["6", "6", "2", "7", "OK"], 6627, 1, "国宝機関車", "いつまでも輝いて" },
        { ["7", "7", "7", "7", "OK"], 7777, 1, "頑張ろう", "きっといい事ある" },
        { ["8", "2", "5", "1", "OK"], 8251, 1, "青春電車", "思い出を運ぶ仕事" },
        { ["0", "OK"], 0, 1, "未設定", "" },
        { ["5", "5", "5", "OK"], 555, 1, "未設定", "" },
        { ["9", "9", "9", "9", "OK"], 9999, 1, "未設定", "" },
        // OK with nothing keyed changes nothing; NO leaves the code in force.
        { ["OK"], 201, 3, "日沢野田", "日沢 → 水巻" },
        { ["1", "0", "1", "NO"], 201, 3, "日沢野田", "日沢 → 水巻" },
        { ["1", "0", "1", "NO", "OK"], 201, 3, "日沢野田", "日沢 → 水巻" },
    };

    [Theory]
    [MemberData(nameof(Keyings))]
    public void A_confirmed_code_sets_the_destination_and_the_display(string[] keys, int code, int step, string main, string sub)
    {
        var rig = Load(Parts.Tram);
        // Two taps move code 201 to step 3 first. A confirmed code then shows itself by the return
        // to step 1, even when it is 201 again, and a row that changes nothing still reads step 3.
        rig.Press("Next", "Next");
        // Keying five digits keeps the last four, so 1 2 3 4 5 confirms 2345. A keyed 0 is a real
        // code and resets the step, unlike OK with nothing keyed; NO drops the digits, so an OK
        // after it finds nothing.
        rig.Press(keys);
        Assert.Equal(code, rig.Game.Run().HousouTram.num);
        Assert.Equal(step, rig.Tram.stationnum);
        Assert.False(rig.Tram.nyuryoku);
        Assert.Equal(main, rig.MainText.Value);
        Assert.Equal(sub, rig.SubText.Value);
    }

    [Fact]
    public void While_keying_the_main_line_shows_the_last_four_digits_and_the_rest_stays()
    {
        var rig = Load(Parts.Tram);
        rig.Press("Next");
        rig.Press("7");
        Assert.Equal("    <0007>", rig.MainText.Value);
        Assert.Equal("日沢 → 水巻", rig.SubText.Value);
        // The digits shift left as new ones arrive: after 7, the keys 1 to 4 push the 7 out and
        // leave 1234, with the oldest digit in nyuryokunum1.
        rig.Press("1", "2", "3", "4");
        Assert.Equal("    <1234>", rig.MainText.Value);
        Assert.Equal((1, 2, 3, 4), (rig.Tram.nyuryokunum1, rig.Tram.nyuryokunum2, rig.Tram.nyuryokunum3, rig.Tram.nyuryokunum4));
        // 1234 has no sub line, so confirming it empties that line. The 5 starts a new entry,
        // shown as 0005, with nothing left over from 1234.
        rig.Press("OK", "5");
        Assert.Equal("    <0005>", rig.MainText.Value);
        Assert.Equal("", rig.SubText.Value);
    }

    [Fact]
    public void The_two_panel_buttons_open_one_panel_at_a_time()
    {
        var rig = Load(Parts.Tram);
        // Each button toggles its own panel and closes the other. No frame is stepped here, so the
        // panels must switch within the call itself.
        rig.Tram.Tappedhousou();
        Assert.Equal((true, false), (rig.Key.ActiveSelf, rig.Sousa.ActiveSelf));
        rig.Tram.Tappedsettei();
        Assert.Equal((false, true), (rig.Key.ActiveSelf, rig.Sousa.ActiveSelf));
        rig.Tram.Tappedsettei();
        Assert.Equal((false, false), (rig.Key.ActiveSelf, rig.Sousa.ActiveSelf));
        rig.Tram.Tappedhousou();
        rig.Tram.Tappedhousou();
        Assert.Equal((false, false), (rig.Key.ActiveSelf, rig.Sousa.ActiveSelf));
    }
}

public class HousouTramStepTests
{
    /// <summary>Every step of both services: code, step → main line, the clip Next plays (null: the silent one).</summary>
    public static TheoryData<int, int, string, string> Steps()
    {
        // Each array holds steps 1 to 11 in order. A station name stands twice because one step
        // announces reaching it and the next announces leaving: for 201, step 2 plays sound2t and
        // step 3 plays sound3s, both under 日沢野田.
        var data = new TheoryData<int, int, string, string>();
        string[] kudari = ["始発", "陸後海岸", "陸後海岸", "小船", "小船", "坂深", "坂深", "日沢野田", "日沢野田", "日沢", "日沢"];
        string[] kudariClips = ["sound000", "sound5t", "sound4s", "sound4t", "sound3s", "sound3t", "sound2s", "sound2t", "sound1s", "sound1t", "muon"];
        string[] nobori = ["始発", "日沢野田", "日沢野田", "坂深", "坂深", "小船", "小船", "陸後海岸", "陸後海岸", "水巻", "水巻"];
        string[] noboriClips = ["sound001", "sound2t", "sound3s", "sound3t", "sound4s", "sound4t", "sound5s", "sound5t", "sound6s", "sound6t", "muon"];
        for (int i = 0; i < 11; i++)
        {
            data.Add(101, i + 1, kudari[i], kudariClips[i]);
            data.Add(201, i + 1, nobori[i], noboriClips[i]);
        }
        // Steps just outside 1 to 11 show an empty line and play the silent clip, yet Next still
        // counts on from them: 12 goes to 13, and 0 to 1.
        data.Add(201, 12, "", "muon");
        data.Add(101, 0, "", "muon");
        return data;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_shows_its_station_and_Next_plays_its_clip(int code, int step, string main, string clip)
    {
        // The code comes from the scene's direction, not from keying, since confirming a code
        // would reset the step.
        var rig = Load(Parts.Tram, kudari: code == 101);
        rig.Tram.stationnum = step;
        // The frame lets the panel take up the step written from outside, both its text and the
        // clip Next will play. Writing the step makes no sound by itself.
        rig.Game.Step();
        Assert.Equal(main, rig.MainText.Value);
        Assert.Equal(0, rig.Mixed);
        rig.Press("Next");
        Assert.Equal(rig.Clips.Weight(clip), rig.Mixed);
        Assert.Equal(step + 1, rig.Tram.stationnum);
    }

    [Fact]
    public void Next_cuts_the_announcement_before_it_short()
    {
        var rig = Load(Parts.Tram);
        // The opening is still sounding at the second tap. Were the clips mixed, sound001 would
        // add to the weight of sound2t.
        rig.Press("Next", "Next");
        Assert.Equal(rig.Clips.Weight("sound2t"), rig.Mixed);
    }

    [Fact]
    public void Back_while_playing_only_stops_it()
    {
        var rig = Load(Parts.Tram);
        // The Back finds sound2t sounding, so it spends itself on silencing that and the step
        // stays at 3.
        rig.Press("Next", "Next", "Back");
        Assert.Equal(0, rig.Mixed);
        Assert.Equal(3, rig.Tram.stationnum);
        Assert.Equal("日沢野田", rig.MainText.Value);
    }

    [Fact]
    public void Back_at_step_3_replays_the_opening_and_leaves_step_2()
    {
        var rig = Load(Parts.Tram);
        // The first Back silences, the second acts. From step 3 it goes back to step 1, plays that
        // clip and moves on as Next does, which leaves step 2.
        rig.Press("Next", "Next", "Back", "Back");
        Assert.Equal(rig.Clips.Weight("sound001"), rig.Mixed);
        Assert.Equal(2, rig.Tram.stationnum);
        // For one frame after Back the main line still belongs to the step being played, here step
        // 1; the frame after that shows step 2.
        Assert.Equal("始発", rig.MainText.Value);
        rig.Game.Step();
        Assert.Equal("日沢野田", rig.MainText.Value);
    }

    [Fact]
    public void Back_at_step_1_goes_through_empty_silent_steps_back_to_the_start()
    {
        var rig = Load(Parts.Tram);
        // Nothing is sounding yet, so a single Back acts at once: it plays the silent clip and
        // lowers the step from 1 to 0.
        rig.Press("Back");
        Assert.Equal(0, rig.Tram.stationnum);
        Assert.Equal("", rig.MainText.Value);
        Assert.Equal(rig.Clips.Weight("muon"), rig.Mixed);
        rig.Game.Step();
        Assert.Equal("", rig.MainText.Value);
        // The silent clip counts as playing, so one of these two taps only stops it and the other
        // lowers the step to -1.
        rig.Press("Back");
        rig.Press("Back");
        Assert.Equal(-1, rig.Tram.stationnum);
        // The step has no floor at 0, so it takes two Nexts to climb from -1 through 0 to the
        // opening at step 1.
        rig.Press("Next", "Next");
        Assert.Equal(1, rig.Tram.stationnum);
        Assert.Equal("始発", rig.MainText.Value);
    }

    [Fact]
    public void Back_at_step_2_plays_silence_and_leaves_step_1()
    {
        var rig = Load(Parts.Tram);
        rig.Press("Next");
        Assert.Equal(rig.Clips.Weight("sound001"), rig.Mixed);
        // Both calls fall in the same frame. The first must stop the opening at once, or the
        // second would only stop it again and leave step 2.
        rig.Tram.Back();
        rig.Tram.Back();
        rig.Game.Step();
        Assert.Equal(rig.Clips.Weight("muon"), rig.Mixed);
        Assert.Equal(1, rig.Tram.stationnum);
        Assert.Equal("", rig.MainText.Value);
        rig.Game.Step();
        Assert.Equal("始発", rig.MainText.Value);
    }

    [Fact]
    public void Passing_at_step_2_announces_step_3_unheard_and_leaves_step_4()
    {
        var rig = Load(Parts.Tram);
        // These taps leave the panel silent at step 3; writing 2 then sets up a pass at a reaching
        // step with nothing sounding.
        rig.Press("Next", "Next", "Back");
        rig.Tram.stationnum = 2;
        rig.Game.Step();
        // Passing skips sound2t, plays the leaving clip of step 3 and moves on to step 4. The
        // display follows one frame later, at 坂深.
        rig.Press("tuuka");
        Assert.Equal(rig.Clips.Weight("sound3s"), rig.Mixed);
        Assert.Equal(4, rig.Tram.stationnum);
        rig.Game.Step();
        Assert.Equal("坂深", rig.MainText.Value);
    }

    [Fact]
    public void Passing_at_step_2_shows_nichisawanoda_while_the_leaving_announcement_starts()
    {
        var rig = Load(Parts.Tram);
        // Here the opening is still sounding when the pass comes. Only sound3s may be left
        // afterwards, so passing cuts a running clip as Next does.
        rig.Press("Next");
        rig.Game.Step();
        rig.Tram.tuuka();
        rig.Game.Step();
        Assert.Equal(rig.Clips.Weight("sound3s"), rig.Mixed);
        Assert.Equal("日沢野田", rig.MainText.Value);
        Assert.Equal(4, rig.Tram.stationnum);
    }

    /// <summary>
    /// The station a reaching step announces is the one its main line shows, in both services; leaving steps,
    /// the opening, the step after the terminus and codes without steps name none.
    /// </summary>
    [Theory]
    [InlineData(201, new[] { 0, 0, 2, 0, 3, 0, 4, 0, 5, 0, 6, 0, 0 })]
    [InlineData(101, new[] { 0, 0, 5, 0, 4, 0, 3, 0, 2, 0, 1, 0, 0 })]
    [InlineData(3, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_reaching_step_names_the_station_its_main_line_shows(int code, int[] stations)
    {
        // The position in this list is the station number, with 0 for none. Code 201 counts up
        // from 2 at step 2 to 6 at step 10, and code 101 counts down from 5 to 1.
        string[] names = ["", "日沢", "日沢野田", "坂深", "小船", "陸後海岸", "水巻"];
        for (int step = 0; step < stations.Length; step++)
        {
            Assert.Equal(stations[step], Hizawa.Line.Announce.HousouTram.StepStationNumber(code, step));
            if (stations[step] > 0) Assert.Equal(names[stations[step]], Hizawa.Line.Announce.HousouTram.StepStation(code, step));
        }
    }
}
