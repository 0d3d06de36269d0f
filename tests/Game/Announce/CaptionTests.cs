/*
 * Checks announcement captions from the text table to the lines on show, and how faulty tables and
 * sound files are handled. The caption tests build an AnnounceRig, give it a small table keyed by
 * clip name, start clips by moving volumes onto the train or pressing panel keys, and read
 * Captions.Lines. The table tests parse JSON directly or create a game from altered content. The
 * last class loads a scene whose clips are missing, damaged or good, and compares the log with the
 * mixed sound.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Announce;
using Hizawa.Line.State;
using Hizawa.Tests.Content;
using static Hizawa.Tests.Announce.AnnounceRig;

namespace Hizawa.Tests.Announce;

public class CaptionTests
{
    /// <summary>
    /// The table is registered after the scene has loaded. Its keys are the names the rig gives its
    /// clips, which are the field names of the announcement components. The rig has more clips than
    /// these five entries, so some have no text on purpose.
    /// </summary>
    private static AnnounceRig Rig(Parts parts = Parts.Housou, (string, int)[]? store = null)
    {
        var rig = Load(parts, store: store);
        rig.Game.Shared.Register(new AnnounceTexts(new Dictionary<string, ClipText>
        {
            ["sound1s"] = new("次は日沢です", "つぎわ ひざわです"),
            ["sound2t"] = new("まもなく日沢野田です", ""),
            ["sound3s"] = new("次は坂深です", ""),
            ["sound001"] = new("本日もご乗車ありがとうございます", ""),
            ["muon"] = new("", ""),
        }));
        return rig;
    }

    private static IReadOnlyList<string> Shown(AnnounceRig rig) => Captions.Of(rig.Game).Lines(rig.Game);

    [Fact]
    public void A_caption_shows_for_as_long_as_its_clip_plays()
    {
        var rig = Rig();
        // Replaces the rig's 120-second clip with one of a second, or 60 steps, under the same
        // name so that its text is still found. Enter takes two steps, so after 50 more the clip
        // is still playing and after another 10 it has ended.
        rig.Housou!.sound1s = AudioClip.FromSamples("sound1s", new float[MarkedClips.Rate], MarkedClips.Rate);
        Assert.Empty(Shown(rig));
        rig.Enter("1s");
        Assert.Equal(["次は日沢です"], Shown(rig));
        rig.Game.Step(50);
        Assert.Equal(["次は日沢です"], Shown(rig));
        rig.Game.Step(10);
        Assert.Empty(Shown(rig));
    }

    [Fact]
    public void Overlapping_announcements_show_the_newest_two_oldest_first()
    {
        var rig = Rig();
        // The rig's clips last 120 seconds, so all three are still sounding when the third starts;
        // the oldest caption gives way although its voice goes on.
        rig.Enter("1s");
        rig.Enter("2t");
        Assert.Equal(["次は日沢です", "まもなく日沢野田です"], Shown(rig));
        rig.Enter("3s");
        Assert.Equal(["まもなく日沢野田です", "次は坂深です"], Shown(rig));
    }

    [Fact]
    public void A_clip_the_table_lacks_or_a_silent_one_shows_nothing()
    {
        // Two different cases: sound6t has no entry in the table, while muon has one with an empty
        // text. Neither may leave a blank line on show.
        var rig = Rig(Parts.Housou | Parts.Tram);
        rig.Enter("6t");
        rig.Press("2", "0", "1", "OK", "Back", "Back");
        Assert.Empty(Shown(rig));
    }

    [Fact]
    public void Captions_switched_off_in_the_store_show_nothing_while_the_voice_plays()
    {
        var rig = Rig(store: [(StoreKeys.CaptionsOff, 1)]);
        rig.Enter("1s");
        // Each rig clip has its own power of two as level, so equality means that exactly this
        // voice is sounding.
        Assert.Equal(rig.Clips.Weight("sound1s"), rig.Mixed);
        Assert.Empty(Shown(rig));
        // No step follows: the setting is read when the lines are asked for, and the caption of a
        // clip already playing appears at once.
        rig.Game.Store.SetInt(StoreKeys.CaptionsOff, 0);
        Assert.Equal(["次は日沢です"], Shown(rig));
    }

    [Fact]
    public void The_panel_stopping_an_announcement_takes_its_caption_down_and_Next_replaces_it()
    {
        var rig = Rig(Parts.Tram);
        rig.Press("Next");
        Assert.Equal(["本日もご乗車ありがとうございます"], Shown(rig));
        // The panel's second announcement takes the place of the first, so one line is expected
        // here, unlike the overlapping voices of the train's volumes.
        rig.Press("Next");
        Assert.Equal(["まもなく日沢野田です"], Shown(rig));
        rig.Press("Back");
        Assert.Empty(Shown(rig));
    }

    [Fact]
    public void A_source_switched_off_or_left_behind_by_a_scene_load_ends_its_captions()
    {
        var rig = Rig();
        rig.Enter("1s");
        // Switching the object off must clear the caption without a step. It is switched on again
        // so that the next volume can start a clip, which the scene load then cuts off.
        rig.Train.SetActive(false);
        Assert.Empty(Shown(rig));
        rig.Train.SetActive(true);
        rig.Enter("2t");
        rig.Game.LoadScene("sim1");
        Assert.Empty(Shown(rig));
    }
}

public class AnnounceTextsTests
{
    [Fact]
    public void The_table_reads_every_clip_and_keeps_its_texts_by_key()
    {
        // The sample has a comment line and trailing commas, both of which the parser must accept.
        // A missing "say" becomes an empty text, and keys are case-sensitive, so 3T does not find
        // 3t.
        var texts = AnnounceTexts.Parse("""
            // the voices' texts
            { "clips": {
                "announce/kudari-3t": { "ja": "まもなく坂深です", "say": "まもなく さかふかです" },
                "announce/muon": { "ja": "" },
            } }
            """);
        Assert.Equal(2, texts.Clips.Count);
        Assert.Equal(new ClipText("まもなく坂深です", "まもなく さかふかです"), texts.Find("announce/kudari-3t"));
        Assert.Equal("", texts.Find("announce/muon")!.Say);
        Assert.Null(texts.Find("announce/kudari-3T"));
    }

    /// <summary>a damaged table, what the message names after the file.</summary>
    [Theory]
    [InlineData("{ \"clips\": ", "not valid JSON")]
    [InlineData("[]", "expected a JSON object")]
    [InlineData("{ }", "field 'clips'")]
    [InlineData("{ \"clips\": [] }", "field 'clips'")]
    [InlineData("{ \"clips\": {}, \"voice\": 1 }", "field 'voice': unknown field")]
    [InlineData("{ \"clips\": { \"a\": \"text\" } }", "clip 'a': expected an object")]
    [InlineData("{ \"clips\": { \"a\": { \"say\": \"x\" } } }", "clip 'a': field 'ja': missing")]
    [InlineData("{ \"clips\": { \"a\": { \"ja\": \"x\", \"en\": \"x\" } } }", "clip 'a': field 'en': unknown field (a clip takes ja, say; its English is in text/en.json)")]
    [InlineData("{ \"clips\": { \"a\": { \"ja\": 3 } } }", "clip 'a': field 'ja': expected a text")]
    [InlineData("{ \"clips\": { \"a\": { \"ja\": \"x\", \"jp\": \"x\" } } }", "clip 'a': field 'jp': unknown field")]
    [InlineData("{ \"clips\": { \"\": { \"ja\": \"x\" } } }", "clip '': a clip needs a name")]
    public void A_bad_table_fails_at_load_naming_file_entry_and_field(string json, string expected)
    {
        // Every row must give a message that starts with the file's path and contains the expected
        // part: a "ja" of 3 is reported under clip 'a', field 'ja'.
        var content = new MemoryContentSource().Add(AnnounceTexts.File, json);
        var e = Assert.Throws<ContentException>(() => AnnounceTexts.Load(content));
        Assert.StartsWith("announce/clips.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_bad_table_stops_the_game_before_it_runs_and_no_table_means_no_captions()
    {
        // Only the table is replaced in the shipped content, and the exception must come from
        // creating the game, before any scene is loaded. A content source without the table is no
        // error and gives an empty one.
        var bad = OverlayContent.Shipped().Set(AnnounceTexts.File, "{ \"clips\": { \"x\": 1 } }");
        var e = Assert.Throws<ContentException>(() => GameFactory.Create(bad, new MemoryStore(), seed: 1));
        Assert.Contains("clips.json: clip 'x'", e.Message);

        var none = GameFactory.Create(new MemoryContentSource(), new MemoryStore(), seed: 1);
        Assert.Empty(AnnounceTexts.Of(none).Clips);
    }
}

public class AnnouncementClipFaultTests
{
    /// <summary>
    /// The three volumes wait 1000 units away, and the test moves them onto the train at the origin
    /// one by one. Each stands for one case: 1s has no sound file, 2t a damaged one and 3s a good
    /// one.
    /// </summary>
    private const string Scene = """
        { "format": 1, "root": { "name": "sim1", "children": [
          { "name": "Train", "components": [
            { "type": "RigidBody", "IsKinematic": true }, { "type": "BoxCollider", "IsTrigger": true }, { "type": "AudioSource" },
            { "type": "housou", "sound1s": "announce/kudari-1s", "sound2t": "announce/nobori-2t", "sound3s": "announce/nobori-3s" } ] },
          { "name": "1s", "position": [0, 0, 1000], "components": [ { "type": "BoxCollider", "IsTrigger": true } ] },
          { "name": "2t", "position": [0, 0, 1000], "components": [ { "type": "BoxCollider", "IsTrigger": true } ] },
          { "name": "3s", "position": [0, 0, 1000], "components": [ { "type": "BoxCollider", "IsTrigger": true } ] } ] } }
        """;

    [Fact]
    public void A_missing_or_damaged_announcement_clip_is_one_log_line_and_silence_while_the_others_play()
    {
        var log = new MemoryLog();
        var content = new MemoryContentSource()
            .Add("scenes/sim1.json", Scene)
            .Add("sounds/announce/nobori-2t.wav", "RIFF but not a sound")
            .Add("sounds/announce/nobori-3s.wav", Wav.Encode(Enumerable.Repeat(0.25f, 8000).ToArray(), 8000, 1));
        var game = GameFactory.Create(content, new MemoryStore(), seed: 1, new Device(new RecordingVibrator(), new RecordingUrlLauncher(), log));
        game.LoadScene("sim1");
        // Collection demands exactly these two lines in this order, already after loading and
        // before any clip is played.
        Assert.Collection(log.Lines,
            l => Assert.Equal("sound: sounds/announce/kudari-1s.wav: no such file; it plays as silence", l),
            l => Assert.StartsWith("sound: sounds/announce/nobori-2t.wav: not a usable WAV file", l));

        foreach (var name in new[] { "1s", "2t" })
        {
            game.Find(name)!.Transform.Position = System.Numerics.Vector3.Zero;
            game.Step(3);
            Assert.All(game.Audio.LastStep.ToArray(), s => Assert.Equal(0f, s));
        }
        // Without this good clip the silence above would prove little: it shows that the volumes,
        // the train and its source do produce sound.
        game.Find("3s")!.Transform.Position = System.Numerics.Vector3.Zero;
        game.Step(3);
        Assert.Equal(0.25f, game.Audio.LastStep[^1], 3);
        // Playing the faulty clips must not have logged them a second time.
        Assert.Equal(2, log.Lines.Count);
    }
}
