using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Announce;
using Hizawa.Line.Autopilot;
using Hizawa.Line.State;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Scenario;

/// <summary>
/// Loadingsim3 (日沢 to 坂深, up) played by the autopilot is announced from start to end: by the line's volumes
/// while the automatic announcements speak ("Housou" never written), found in the recorded mix; by the panel's
/// announce key, which the autopilot presses, once they are switched off.
/// </summary>
public class AnnouncedRunTests
{
    private const string Launch = "Loadingsim3";

    // A clip that sounds in the mix correlates above Present where it starts (0.6 to 0.9 over the running sounds);
    // one that does not stays below Absent everywhere (about 0.3 at most, for the closest look-alike).
    private const double Present = 0.5, Absent = 0.4;

    // Seconds of each clip's middle looked for in the mix.
    private const double Excerpt = 0.5;

    /// <summary>
    /// The recorded mix holds the opening within the first seconds and then one announcement on leaving for and
    /// one on approaching each station, in line order, before the run ends; an announcement of a station the run
    /// never reaches is not in it. Each clip is found where its waveform correlates with the mix best.
    /// </summary>
    [Fact]
    public void The_recorded_mix_of_an_autopilot_run_holds_the_opening_and_each_stations_announcements_in_order()
    {
        string wav = Path.Combine(Path.GetTempPath(), $"hizawa-announced-{Guid.NewGuid():N}.wav");
        try
        {
            var output = new StringWriter();
            int exit = Headless.Run(CommandLine.Parse(
                ["--headless", "--mission", Launch, "--autopilot", "--seed", "1", "--record-audio", wav, "--content", RepoPaths.Content]), output);
            Assert.Equal(0, exit);
            var (mix, rate) = Decode(File.ReadAllBytes(wav));
            double runSeconds = (double)mix.Length / rate;
            var energy = Prefix(mix);

            double Found(string clip, out double match)
            {
                var (samples, clipRate) = Decode(File.ReadAllBytes(Path.Combine(RepoPaths.Content, "sounds", clip + ".wav")));
                return (double)BestStart(mix, energy, rate, Resampled(samples, clipRate, rate), out match) / rate;
            }

            double opening = Found("announce/nobori-001", out double openingMatch);
            Assert.True(openingMatch > Present, $"the opening matches at best {openingMatch:0.00}");
            Assert.InRange(opening, 5, 25);

            double last = opening;
            foreach (var clip in new[] { "announce/nobori-2s", "announce/nobori-2t", "announce/nobori-3s", "announce/nobori-3t" })
            {
                double at = Found(clip, out double match);
                Assert.True(match > Present, $"{clip} matches at best {match:0.00} (at {at:0.0} s)");
                Assert.True(at > last + 5, $"{clip} at {at:0.0} s, not after the one before at {last:0.0} s");
                last = at;
            }
            Assert.True(last < runSeconds - 20, $"the approach to 坂深 at {last:0.0} s of {runSeconds:0.0}");

            // 陸後海岸 lies beyond the run's end: its approach is nowhere in the mix.
            Found("announce/nobori-5t", out double absent);
            Assert.True(absent < Absent, $"an announcement the run never plays matches at {absent:0.00}");
        }
        finally
        {
            File.Delete(wav);
        }
    }

    /// <summary>
    /// With the automatic announcements off, the autopilot presses 放送 after departure, on approaching each
    /// station and on leaving it, so the panel steps from 始発 to the last station; the run is driven exactly as
    /// without them.
    /// </summary>
    [Fact]
    public void With_the_automatic_announcements_off_the_autopilot_steps_the_panel_through_the_run()
    {
        var game = MissionPlay.NewGame();
        game.Store.SetAndSave(StoreKeys.Housou, 1);
        MissionVerb.LaunchFromMenu(game, Launch);
        var session = new AutopilotSession(game, 900);
        var events = new List<string>();
        int step = -1;
        var stood = new HashSet<int>();
        do
        {
            game.Step();
            var tram = game.Scenes.AllComponents<HousouTram>().Single();
            var f = game.Run().DriveController;
            for (int station = 1; station <= 6; station++)
                if (f.OnStop(station) && stood.Add(station)) events.Add($"stand {station}");
            if (tram.stationnum != step)
            {
                if (step > 0)
                {
                    events.Add($"step {step}");
                    var playing = Captions.Of(game).Playing(game);
                    Assert.Equal(tram.StepClip(HousouTram.Nobori, step)!.Name, playing[^1]);
                    if (step == 1) Assert.InRange(game.Time.Time, 5, 20);
                }
                step = tram.stationnum;
            }
        }
        while (!session.AfterStep());

        Assert.Equal(["stand 1", "step 1", "step 2", "stand 2", "step 3", "step 4", "stand 3"], events);
        Assert.Equal("cleared", session.Report().Outcome);
        Assert.Equal(MissionPlay.Run(Launch).Report, session.Report());
    }

    /// <summary>
    /// The excursion to the port: its departure variant at once, then its own three announcements in order (the
    /// last, at the port's stop area, once) and no ordinary station announcement.
    /// </summary>
    [Fact]
    public void The_excursion_plays_its_own_announcements_in_order_and_none_of_the_line()
    {
        var game = MissionPlay.NewGame();
        MissionVerb.LaunchFromMenu(game, "Loadingsim15");
        var session = new AutopilotSession(game, 900);
        var heard = new List<string>();
        do
        {
            game.Step();
            foreach (var clip in Captions.Of(game).Playing(game))
                if (!heard.Contains(clip)) heard.Add(clip);
        }
        while (!session.AfterStep());

        Assert.Equal("cleared", session.Report().Outcome);
        Assert.Equal(["announce/depart-7", "announce/sim15-1", "announce/sim15-2", "announce/sim15-3"], heard.Where(c => !c.StartsWith("announce/arrive-", StringComparison.Ordinal)));
    }

    private static (float[] Samples, int Rate) Decode(byte[] wav)
    {
        var (_, channels, rate, bits) = WavFacts.FormatOf(wav);
        Assert.Equal((1, 16), (channels, bits));
        int data = FindData(wav, out int length);
        var samples = new float[length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(wav, data + 2 * i) / 32768f;
        return (samples, rate);
    }

    private static int FindData(byte[] wav, out int length)
    {
        for (int pos = 12; pos + 8 <= wav.Length;)
        {
            int size = BitConverter.ToInt32(wav, pos + 4);
            if (System.Text.Encoding.ASCII.GetString(wav, pos, 4) == "data")
            {
                length = Math.Min(size, wav.Length - pos - 8);
                return pos + 8;
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    // The clip as the mixer plays it at the output rate: resampled with linear interpolation.
    private static float[] Resampled(float[] clip, int clipRate, int rate)
    {
        double step = (double)clipRate / rate;
        var result = new float[(int)(clip.Length / step)];
        for (int i = 0; i < result.Length; i++)
        {
            double pos = i * step;
            int i0 = (int)pos;
            float a = clip[i0], b = i0 + 1 < clip.Length ? clip[i0 + 1] : 0f;
            result[i] = a + (b - a) * (float)(pos - i0);
        }
        return result;
    }

    private static double[] Prefix(float[] mix)
    {
        var sums = new double[mix.Length + 1];
        for (int i = 0; i < mix.Length; i++) sums[i + 1] = sums[i] + (double)mix[i] * mix[i];
        return sums;
    }

    // Where in the mix the clip starts: a voice starts with a frame, so every frame's start (1/60 s) is tried, and
    // the clip's middle Excerpt seconds (past the chime that all station announcements share) are correlated
    // with the mix there. The best start in samples, and its normalised correlation.
    private static int BestStart(float[] mix, double[] energy, int rate, float[] clip, out double best)
    {
        int frame = rate / 60, length = (int)(Excerpt * rate), from = clip.Length / 2 - length / 2, at = 0;
        double clipEnergy = 0;
        for (int i = 0; i < length; i++) clipEnergy += (double)clip[from + i] * clip[from + i];
        best = double.NegativeInfinity;
        for (int start = 0; start + from + length <= mix.Length; start += frame)
        {
            double cross = 0;
            int offset = start + from;
            for (int i = 0; i < length; i++) cross += (double)mix[offset + i] * clip[from + i];
            double mixEnergy = energy[offset + length] - energy[offset];
            if (mixEnergy <= 1e-12) continue;
            double r = cross / Math.Sqrt(mixEnergy * clipEnergy);
            if (r > best) (best, at) = (r, start);
        }
        return at;
    }
}
