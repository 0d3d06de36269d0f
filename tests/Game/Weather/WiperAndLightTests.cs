/*
 * Drives the wiper arm and the cab's light button of a weather scene built by WeatherFixture, and
 * compares their counters, poses, sounds and store writes with expected values. The wiper tests
 * choose a frame time, advance the game with Step and read the arm after each frame, so their
 * figures depend on both the frame time and the number of steps. The light tests call the tap
 * method directly and need no frame in between. Both groups set the RandomWed key to 1, which
 * keeps the weather at the value the test wrote and the recorded store calls free of other
 * entries.
 */
using System.Numerics;
using Hizawa.Engine;
using K = Hizawa.Line.State.StoreKeys;
using W = Hizawa.Line.State.StoredWeather;

namespace Hizawa.Tests.Line.Weather;

public class WiperTests
{
    /// <summary>
    /// A quarter-second frame turns the arm by 22.5 degrees, and both numbers are exact in binary.
    /// That is why the tests can compare angles with plain equality instead of a tolerance.
    /// </summary>
    private static WeatherFixture Wet(int weather = W.Rain)
    {
        var f = new WeatherFixture(1, (K.RandomWed, 1), (K.Weather, weather));
        f.Game.Time.DeltaTime = 0.25f;
        return f;
    }

    // The angle the arm shows, read from its pose, which must be (angle, -90, 90).
    private static float Shown(WeatherFixture f)
    {
        var e = f.Wiper.Transform.LocalEulerAngles;
        // Maps an angle read as 0 to 360 back to a signed one, so 337.5 becomes -22.5 and can be
        // compared with the wiper's own angle.
        float shown = e.X > 180f ? e.X - 360f : e.X;
        var pose = Rotations.FromEuler(shown, -90f, 90f);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(pose, f.Wiper.Transform.LocalRotation)) > 0.99999f, $"pose {e}");
        return shown;
    }

    [Theory]
    [InlineData(W.Rain)]
    [InlineData(W.Sunshower)]
    public void In_rain_the_arm_starts_from_0_going_up_and_shows_the_angle_one_frame_behind(int weather)
    {
        var f = Wet(weather);
        // The angle is already one step on when the pose still holds the previous one: after the
        // second frame the counter says 45 and the arm shows 22.5.
        var expected = new (float Angle, bool Up, float Shown)[] { (22.5f, true, 0f), (45f, true, 22.5f), (67.5f, true, 45f) };
        foreach (var (angle, up, shown) in expected)
        {
            f.Game.Step();
            Assert.Equal((angle, up), (f.Wiper.Wiperangle, f.Wiper.Nobori));
            Assert.Equal(shown, Shown(f), 3);
        }
    }

    [Fact]
    public void A_stroke_turns_only_past_the_end_unclamped_with_the_top_clip_then_the_bottom_clip()
    {
        var f = Wet();
        // Steps of 22.5 degrees: 90 is not past the top, 112.5 is; 0 is not past the bottom, -22.5 is.
        var frames = new (float Angle, bool Up, string Heard)[]
        {
            (22.5f, true, "none"), (45f, true, "none"), (67.5f, true, "none"), (90f, true, "none"), (112.5f, false, "top"),
            (90f, false, "none"), (67.5f, false, "none"), (45f, false, "none"), (22.5f, false, "none"), (0f, false, "none"),
            (-22.5f, true, "bottom"), (0f, true, "none"),
        };
        foreach (var (angle, up, heard) in frames)
        {
            f.Game.Step();
            Assert.Equal((angle, up, heard), (f.Wiper.Wiperangle, f.Wiper.Nobori, f.Heard));
        }
    }

    [Fact]
    public void At_60_frames_a_second_a_stroke_takes_about_one_second()
    {
        // This test keeps the fixture's own frame time. At 90 degrees a second and 60 frames a
        // second a frame adds 1.5 degrees, and rounding decides whether frame 60 is already past
        // 90 or frame 61 is needed, hence the range.
        var f = new WeatherFixture(1, (K.RandomWed, 1), (K.Weather, W.Rain));
        int frames = 0;
        // The cap of 200 frames makes an arm that never turns fail the range check instead of
        // hanging the run.
        while (f.Wiper.Nobori && frames < 200)
        {
            f.Game.Step();
            frames++;
        }
        Assert.InRange(frames, 60, 61);
        Assert.InRange(f.Wiper.Wiperangle, 90f, 91.5f);
    }

    [Theory]
    [InlineData(W.Clear)]
    [InlineData(W.Cloudy)]
    public void While_dry_the_arm_stands_at_its_scene_pose_and_starts_from_0_going_up_when_it_rains(int dry)
    {
        var f = Wet(dry);
        f.Game.Step(10);
        Assert.Equal((0f, true), (f.Wiper.Wiperangle, f.Wiper.Nobori));
        Assert.Equal(0f, Shown(f), 3);
        Assert.Equal("none", f.Heard);

        // The key is changed while the scene runs, and the very next frame must already move the
        // arm, without a reload.
        f.Store.SetInt(K.Weather, W.Rain);
        f.Game.Step();
        Assert.Equal((22.5f, true), (f.Wiper.Wiperangle, f.Wiper.Nobori));
    }

    [Fact]
    public void When_the_rain_stops_mid_sweep_the_arm_stays_where_it_is()
    {
        var f = Wet();
        f.Game.Step(3);
        f.Store.SetInt(K.Weather, W.Cloudy);
        f.Game.Step(5);
        // Three wet frames give 67.5 with 45 shown. The dry frames must not even let the pose
        // catch up with the counter.
        Assert.Equal(67.5f, f.Wiper.Wiperangle);
        Assert.Equal(45f, Shown(f), 3);
    }
}

public class HeadlightTests
{
    private static bool[] Lit(WeatherFixture f) => [.. f.Lamps.Select(l => l.ActiveSelf)];

    // A fixed weather, so that the selector of the same scene writes nothing.
    private static WeatherFixture Cab(params (string Key, int Value)[] keys) => new(1, [(K.RandomWed, 1), .. keys]);

    [Fact]
    public void The_lights_start_off_and_each_tap_switches_all_three_together()
    {
        var f = Cab();
        Assert.Equal([false, false, false], Lit(f));
        Assert.Equal(0, f.Light.comand);
        // The tap takes effect within the call, so the lamps are read without stepping the game.
        f.Light.TappedButtun();
        Assert.Equal([true, true, true], Lit(f));
        f.Light.TappedButtun();
        Assert.Equal([false, false, false], Lit(f));
        Assert.Equal(2, f.Light.comand);
    }

    [Fact]
    public void The_beam_decides_a_lamp_out_of_step_follows_it()
    {
        var f = Cab();
        // If each lamp flipped its own state, this one would go off while the others came on.
        // Expecting three lit lamps shows that they share one target state.
        f.Lamps[1].SetActive(true);
        f.Light.TappedButtun();
        Assert.Equal([true, true, true], Lit(f));
    }

    [Fact]
    public void The_thousandth_tap_adds_400_score_and_50_coins_once_leaving_the_lights_off_and_the_two_thousandth_adds_nothing()
    {
        var f = Cab((K.Score, 7), (K.Coin, 3));
        for (int i = 0; i < 999; i++) f.Light.TappedButtun();
        Assert.Empty(f.Store.Calls);
        f.Light.TappedButtun();
        // 7 + 400 is 407 and 3 + 50 is 53, with a save after each write. A thousand is an even
        // number of taps, so the lights end as they began.
        Assert.Equal(["Score=407", "save", "coin=53", "save"], f.Store.Calls);
        Assert.Equal([false, false, false], Lit(f));

        // Clearing the log lets the second thousand be judged alone.
        f.Store.Calls.Clear();
        for (int i = 0; i < 1000; i++) f.Light.TappedButtun();
        Assert.Equal(2000, f.Light.comand);
        Assert.Empty(f.Store.Calls);
        Assert.Equal((407, 53), (f.Store.GetInt(K.Score), f.Store.GetInt(K.Coin)));
    }

    [Fact]
    public void The_count_starts_again_with_each_scene()
    {
        var f = Cab();
        for (int i = 0; i < 600; i++) f.Light.TappedButtun();
        f.Game.LoadScene(WeatherFixture.Scene);
        f.Game.Step();
        // Loading the scene again builds new objects, so the button is looked up afresh rather
        // than taken from the fixture.
        var light = f.Game.Find("HeadlightButton")!.GetComponent<Hizawa.Line.Weather.Light>()!;
        Assert.Equal(0, light.comand);
        // 600 and 600 make 1200, so a count carried over from the first scene would have passed
        // 1000 and written the reward.
        for (int i = 0; i < 600; i++) light.TappedButtun();
        Assert.Empty(f.Store.Calls);
    }

    [Fact]
    public void A_hidden_cabs_button_does_nothing()
    {
        var f = Cab();
        // Hiding the object must block both effects of a tap: the count stays 0 and the lamp stays
        // dark.
        f.Light.GameObject.SetActive(false);
        f.Light.TappedButtun();
        Assert.Equal((0, false), (f.Light.comand, f.Lamps[0].ActiveSelf));
    }
}
