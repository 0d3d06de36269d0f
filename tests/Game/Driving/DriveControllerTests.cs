/*
 * Drives a whole cab scene frame by frame and checks how the power and brake sliders become speed,
 * movement, indicators, sounds and camera settings. Each test builds its own CabFixture, whose
 * keys argument holds saved settings as "name=value", then sets sliders, speed or run state and
 * reads back scene objects and the flags in Facts. A slider is read in one frame and acts on the
 * speed in the next, so tests that need a notch in force step once before they write Speed. Sixty
 * steps make one second.
 */
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Tests.Line.Driving;

public class DriveControllerTests
{
    /// <summary>
    /// Euler angles may be read back as 0 to 360, so a handle at -25 can come out as 335. Wrapping
    /// brings it to the signed form that the expected values use.
    /// </summary>
    private static float Wrap180(float degrees) => Rotations.Wrap180(degrees);

    /// <summary>
    /// Power and brake rates add up: P3 with B1 gives 0.0035 - 0.0025 = 0.001. Coasting takes
    /// 0.0002 only when no power and no service brake is on, so P1 with B1 is 0.0017 - 0.0025 =
    /// -0.0008 with nothing more taken off. Weather 1 and 2 weaken the rates, while 0, 3 and the
    /// unknown value 7 give the dry ones.
    /// </summary>
    [Theory]
    // power, brake, weather, speed change over one second
    [InlineData(Notch.P1, Notch.B0, 0, 0.0017f)]
    [InlineData(Notch.P1, Notch.B0, 1, 0.0015f)]
    [InlineData(Notch.P2, Notch.B0, 0, 0.0025f)]
    [InlineData(Notch.P2, Notch.B0, 2, 0.002f)]
    [InlineData(Notch.P3, Notch.B0, 3, 0.0035f)]
    [InlineData(Notch.P3, Notch.B0, 1, 0.003f)]
    [InlineData(Notch.P3, Notch.B0, 7, 0.0035f)]
    [InlineData(Notch.P0, Notch.B0, 0, -0.0002f)]
    [InlineData(Notch.P0, Notch.B0, 1, -0.0002f)]
    [InlineData(Notch.P0, Notch.B1, 0, -0.0025f)]
    [InlineData(Notch.P0, Notch.B1, 2, -0.002f)]
    [InlineData(Notch.P0, Notch.B2, 0, -0.0045f)]
    [InlineData(Notch.P0, Notch.B2, 1, -0.004f)]
    [InlineData(Notch.P0, Notch.B3, 3, -0.0065f)]
    [InlineData(Notch.P0, Notch.B3, 1, -0.006f)]
    [InlineData(Notch.P0, Notch.B4, 0, -0.0085f)]
    [InlineData(Notch.P0, Notch.B4, 2, -0.008f)]
    [InlineData(Notch.P0, Notch.EB, 0, -0.0097f)] // the emergency brake leaves coasting on
    [InlineData(Notch.P0, Notch.EB, 1, -0.0092f)]
    [InlineData(Notch.P3, Notch.B1, 0, 0.001f)]
    [InlineData(Notch.P1, Notch.B1, 0, -0.0008f)]
    [InlineData(Notch.P2, Notch.B4, 1, -0.006f)]
    public void Each_notch_changes_the_speed_at_its_rate_for_the_rail(float power, float brake, int weather, float perSecond)
    {
        var cab = new CabFixture(keys: $"Weather={weather}");
        cab.Power(power);
        cab.Brake(brake);
        cab.Speed = 0.02f;
        cab.Step(); // the handles act from the frame after they are read
        // The baseline is taken after the frame that reads the handles, so all 60 measured frames
        // run with the chosen notches.
        float before = cab.Speed;

        cab.Step(60);

        // The tolerance absorbs the float rounding of 60 small additions and is still far below
        // the 0.0002 that separates the closest rates.
        Assert.Equal(perSecond, cab.Speed - before, 1e-6);
    }

    /// <summary>
    /// The run times leave room to reach each cap at the dry rates: P1 needs 0.04 / 0.0017, about
    /// 24 seconds, P2 also 24, and P3 0.12 / 0.0035, about 34.
    /// </summary>
    [Theory]
    [InlineData(Notch.P1, 0.04f, 30)]
    [InlineData(Notch.P2, 0.06f, 30)]
    [InlineData(Notch.P3, 0.12f, 40)]
    public void Power_from_standstill_stops_rising_exactly_at_the_notch_cap_and_holds_there(float power, float cap, int seconds)
    {
        var cab = new CabFixture();
        cab.Brake(Notch.B0);
        cab.Power(power);

        cab.Step(seconds * 60);
        // The comparison has no tolerance: the speed must land on the cap itself, not on the last
        // sum that happened to pass it.
        Assert.Equal(cap, cab.Speed);
        cab.Step(300);
        Assert.Equal(cap, cab.Speed);
    }

    /// <summary>
    /// At 0.1 the train is far above P1's cap of 0.04. A notch that is on blocks coasting even when
    /// it adds nothing, so the speed must not lose the 0.0002 a second it would lose in P0.
    /// </summary>
    [Fact]
    public void A_lower_notch_above_its_cap_holds_the_speed_instead_of_coasting()
    {
        var cab = new CabFixture();
        cab.Brake(Notch.B0);
        cab.Power(Notch.P1);
        cab.Step();
        cab.Speed = 0.1f;

        cab.Step(120);

        Assert.Equal(0.1f, cab.Speed);
        Assert.Equal("P1", cab.PowerFlags());
    }

    [Fact]
    public void The_emergency_brake_overshoots_below_zero_and_the_next_frame_clamps_to_exactly_zero()
    {
        var cab = new CabFixture();
        cab.Brake(Notch.EB);
        cab.Step();
        // One frame of emergency brake and coasting takes 0.0097 / 60, about 0.00016, so 0.0001
        // ends near -0.00006.
        cab.Speed = 0.0001f;

        cab.Step();
        Assert.True(cab.Speed < -0.00001f, $"speed {cab.Speed}");

        // The clamp comes before the body is set in the same frame, so the body is already
        // kinematic here.
        cab.Step();
        Assert.Equal(0f, cab.Speed);
        Assert.True(cab.Train.GetComponent<RigidBody>()!.IsKinematic);
    }

    /// <summary>
    /// The clamp to zero has a small dead band: -0.00006 is reset, but -0.000005 is left alone and
    /// does not count as standing, so the body stays movable. Only a service brake then brings the
    /// speed to exactly zero.
    /// </summary>
    [Fact]
    public void A_tiny_negative_speed_stays_until_a_service_brake_sets_it_to_zero()
    {
        var cab = new CabFixture();
        cab.Brake(Notch.B0);
        cab.Step();
        cab.Speed = -0.000005f;

        cab.Step(30);
        Assert.Equal(-0.000005f, cab.Speed);
        Assert.False(cab.Train.GetComponent<RigidBody>()!.IsKinematic);

        cab.Brake(Notch.B2);
        // The first frame reads B2 and the second applies it.
        cab.Step(2);
        Assert.Equal(0f, cab.Speed);
        cab.Step(); // the body is set before the brakes act, so it follows a frame later
        Assert.True(cab.Train.GetComponent<RigidBody>()!.IsKinematic);
    }

    /// <summary>
    /// The slider rounds to the nearest notch, with the half going up: 1.49 is still P0 and 1.5 is
    /// P1. Values past the last notch stay at P3. P0 has an indicator but no flag, hence the empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData(0f, "P0", 10f, "")]
    [InlineData(1.49f, "P0", 10f, "")]
    [InlineData(1.5f, "P1", 40f, "P1")]
    [InlineData(2.49f, "P1", 40f, "P1")]
    [InlineData(2.5f, "P2", 70f, "P2")]
    [InlineData(3.49f, "P2", 70f, "P2")]
    [InlineData(3.5f, "P3", 100f, "P3")]
    [InlineData(6f, "P3", 100f, "P3")]
    public void The_power_slider_picks_the_notch_indicator_handle_angle_and_flag(float value, string indicator, float angle, string flags)
    {
        var cab = new CabFixture();
        cab.Power(value);
        cab.Step();

        Assert.Equal(indicator, cab.Shown("P0", "P1", "P2", "P3"));
        Assert.Equal(flags, cab.PowerFlags());
        var handle = cab.Obj("AccelHandle").Transform.LocalEulerAngles;
        Assert.Equal(angle, Wrap180(handle.Y), 3);
        Assert.Equal(30f, handle.X, 3);
    }

    /// <summary>
    /// The brake slider runs backwards: 6 is released and 0 is the emergency brake. A half goes to
    /// the weaker notch, so 5.5 is B0 and 5.49 is B1. Each notch turns the handle by 25 degrees,
    /// from 100 down to -25.
    /// </summary>
    [Theory]
    [InlineData(6f, "B0", 100f, "", true)]
    [InlineData(5.5f, "B0", 100f, "", true)]
    [InlineData(5.49f, "B1", 75f, "B1", true)]
    [InlineData(4.5f, "B1", 75f, "B1", true)]
    [InlineData(4.49f, "B2", 50f, "B2", true)]
    [InlineData(3.5f, "B2", 50f, "B2", true)]
    [InlineData(3.49f, "B3", 25f, "B3", true)]
    [InlineData(2.5f, "B3", 25f, "B3", true)]
    [InlineData(2.49f, "B4", 0f, "B4", true)]
    [InlineData(1.5f, "B4", 0f, "B4", true)]
    [InlineData(1.49f, "EB", -25f, "EB", false)]
    [InlineData(0f, "EB", -25f, "EB", false)]
    public void The_brake_slider_picks_the_notch_indicator_handle_angle_and_flag(float value, string indicator, float angle, string flags, bool ebkankai)
    {
        var cab = new CabFixture();
        cab.Brake(value);
        cab.Step();

        Assert.Equal(indicator, cab.Shown("B0", "B1", "B2", "B3", "B4", "EB"));
        Assert.Equal(flags, cab.BrakeFlags());
        // EBkankai is on in B0 to B4 and goes off only in the emergency position.
        Assert.Equal(ebkankai, cab.On("EBkankai"));
        var handle = cab.Obj("BrakeHandle").Transform.LocalEulerAngles;
        Assert.Equal(angle, Wrap180(handle.Y), 3);
        Assert.Equal(30f, handle.X, 3);
    }

    /// <summary>
    /// The setting is inverted: vive=0 pulses and vive=1 stays silent. A pulse belongs to the
    /// change of notch, so holding a handle for ten frames adds none.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void A_notch_vibrates_once_when_taken_and_only_with_vibration_on(int vive, int pulsesPerNotch)
    {
        var cab = new CabFixture(keys: $"vive={vive}");
        cab.Step();
        // The first reading lights P0 and B1, both hidden by the scene.
        Assert.Equal(2 * pulsesPerNotch, cab.Pulses);

        cab.Step(10);
        Assert.Equal(2 * pulsesPerNotch, cab.Pulses);

        cab.Power(Notch.P1);
        cab.Step();
        Assert.Equal(3 * pulsesPerNotch, cab.Pulses);

        // 2.3 lies between 1.5 and 2.5, so the slider moves but the notch does not.
        cab.Power(2.3f); // still P1
        cab.Step(10);
        Assert.Equal(3 * pulsesPerNotch, cab.Pulses);

        // Both handles change in the same frame and each gives its own pulse: 3 + 2 = 5.
        cab.Power(Notch.P2);
        cab.Brake(Notch.B3);
        cab.Step();
        Assert.Equal(5 * pulsesPerNotch, cab.Pulses);
    }

    /// <summary>
    /// The angle is 120 - 2000 × speed: 0.03 gives 120 - 60 = 60, and P3's cap of 0.12 gives -120.
    /// </summary>
    [Theory]
    [InlineData(0f, 120f)]
    [InlineData(0.03f, 60f)]
    [InlineData(0.06f, 0f)]
    [InlineData(0.12f, -120f)]
    public void The_needle_turns_2000_degrees_per_speed_unit_from_120(float speed, float angle)
    {
        var cab = new CabFixture();
        cab.Speed = speed;
        cab.Step();

        var needle = cab.Obj("Hari").Transform.LocalEulerAngles;
        Assert.Equal(angle, Wrap180(needle.Z), 2);
        Assert.Equal(15f, needle.X, 3);
    }

    /// <summary>
    /// No frame is stepped, so the far clip must be set while the scene starts. 1234 is what the
    /// camera has when no known quality applies, as 7 and -1 show.
    /// </summary>
    [Theory]
    [InlineData(0, 400f)]
    [InlineData(1, 800f)]
    [InlineData(2, 100f)]
    [InlineData(3, 250f)]
    [InlineData(7, 1234f)]
    [InlineData(-1, 1234f)]
    public void The_quality_setting_picks_the_cab_cameras_far_clip(int qual, float farClip)
    {
        var cab = new CabFixture(keys: $"qual={qual}");

        Assert.Equal(farClip, cab.Obj("DriveCamera").GetComponent<Camera>()!.FarClip);
        // The outside camera must keep its own far clip whatever the quality is.
        Assert.Equal(1234f, cab.Obj("MyCamera").GetComponent<Camera>()!.FarClip);
    }

    /// <summary>
    /// Code 101 goes first so that just the hizawa sign is lit. An unknown code then has to leave
    /// that sign, while a known one has to put it out and light its own.
    /// </summary>
    [Theory]
    [InlineData(1, "kasi")]
    [InlineData(2, "test")]
    [InlineData(3, "kaisou")]
    [InlineData(101, "hizawa")]
    [InlineData(201, "mizunomaki")]
    [InlineData(0, "hizawa")]
    [InlineData(4321, "hizawa")]
    [InlineData(-1, "hizawa")]
    public void The_destination_code_shows_one_sign_and_other_codes_leave_them(int code, string shown)
    {
        var cab = new CabFixture();
        cab.Run.HousouTram.num = 101;
        cab.Step();
        cab.Run.HousouTram.num = code;
        cab.Step();

        Assert.Equal(shown, cab.Shown(CabFixture.Destinations));
    }

    /// <summary>
    /// Without a known code before it, an unknown one hides nothing, so all destination signs stay
    /// lit together.
    /// </summary>
    [Fact]
    public void Other_codes_leave_every_sign_as_the_scene_has_them()
    {
        var cab = new CabFixture();
        cab.Run.HousouTram.num = 4321;
        cab.Step(3);

        Assert.Equal(string.Join(" ", CabFixture.Destinations), cab.Shown(CabFixture.Destinations));
    }

    [Fact]
    public void Direction_buttons_show_only_while_standing_and_set_the_direction()
    {
        var cab = new CabFixture();
        cab.Brake(Notch.B0);
        cab.Step();
        Assert.Equal("Forward", cab.Shown("Forward", "Reverse"));

        // Each button names the current direction and tapping it switches to the other, so
        // TappedForward sets back to true.
        cab.Cab.TappedForward();
        Assert.True(cab.Facts.back);
        Assert.Equal("Reverse", cab.Shown("Forward", "Reverse"));

        // The limit is 0.001 inclusive: 0.0011 hides the buttons and 0.001 still counts as
        // standing. The chosen direction outlives the time they are hidden.
        cab.Speed = 0.0011f;
        cab.Step();
        Assert.Equal("", cab.Shown("Forward", "Reverse"));
        Assert.False(cab.On("ShinkouUI"));

        cab.Speed = 0.001f;
        cab.Step();
        Assert.Equal("Reverse", cab.Shown("Forward", "Reverse"));
        Assert.True(cab.On("ShinkouUI"));

        cab.Cab.TappedReverse();
        Assert.False(cab.Facts.back);
        Assert.Equal("Forward", cab.Shown("Forward", "Reverse"));
    }

    /// <summary>
    /// One frame at 0.06 moves 0.06 × 70 / 60 = 0.07 units. Reversing flips the sign of the
    /// movement, while the speed itself stays positive.
    /// </summary>
    [Theory]
    [InlineData(false, 0.07f)]
    [InlineData(true, -0.07f)]
    public void The_train_moves_70_units_per_second_per_speed_unit_along_its_own_axis(bool back, float distance)
    {
        var cab = new CabFixture();
        cab.Brake(Notch.B0);
        cab.Step();
        if (back) cab.Cab.TappedForward();
        cab.Speed = 0.06f;
        float start = cab.Train.Transform.Position.Z;

        cab.Step();

        Assert.Equal(distance, cab.Train.Transform.Position.Z - start, 4);
        Assert.False(cab.Train.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void The_train_follows_a_curve_through_the_rail_follower_and_stays_at_height_zero()
    {
        // The arc is 150 × π / 2, about 236 units long. After 504 units the train has passed the
        // 20 ahead of the arc and the arc itself, and is some 248 units into the last straight.
        var pieces = new[]
        {
            new TrackPiece { Length = 520f },
            new TrackPiece { Radius = 150f, Angle = 90f },
            new TrackPiece { Length = 1000f },
        };
        var cab = new CabFixture(track: pieces);
        cab.Brake(Notch.B0);
        cab.Power(Notch.P3);
        cab.Step();
        // 0.12 is P3's cap, so the speed stays constant and the distance can be worked out.
        cab.Speed = 0.12f;

        cab.Step(60 * 60); // 504 units: past the arc of 236 that starts 20 ahead

        var position = cab.Train.Transform.Position;
        Assert.Equal(0f, position.Y);
        Assert.True(cab.Track.Nearest(position).Distance < 0.01f);
        Assert.Equal(90f, cab.Train.Transform.EulerAngles.Y, 1);
        // The arc alone ends at x 150, so a greater x shows that the train went on along the last
        // straight.
        Assert.True(position.X > 150f, $"x {position.X}");
    }

    /// <summary>
    /// The pin is applied in each standing frame, not just once on stopping: a height of 3 and
    /// tilts of 10 and 5 are removed by the next step, while x, z and the heading of 30 are kept.
    /// </summary>
    [Fact]
    public void A_standing_train_is_pinned_to_height_zero_with_only_its_heading()
    {
        var cab = new CabFixture();
        cab.Step(3);
        Assert.True(cab.Train.GetComponent<RigidBody>()!.IsKinematic);
        cab.Train.Transform.Position = new Vector3(1f, 3f, 7f);
        cab.Train.Transform.EulerAngles = new Vector3(10f, 30f, 5f);

        cab.Step();

        Assert.Equal(new Vector3(1f, 0f, 7f), cab.Train.Transform.Position);
        var angles = cab.Train.Transform.EulerAngles;
        Assert.Equal(0f, Wrap180(angles.X), 3);
        Assert.Equal(30f, angles.Y, 3);
        Assert.Equal(0f, Wrap180(angles.Z), 3);
    }

    /// <summary>
    /// Power sounds change object with speed, and in the first band the pitch rises by 10 per speed
    /// unit: 1.3 at 0.03, 1.5 at 0.05. Brakes use Gensoku0 at low speed and Gensoku higher up, and
    /// B1 to B3 add an object of their own. Power and brake sounds can play together, as the last
    /// row shows.
    /// </summary>
    [Theory]
    // power, brake, speed, objects shown, the object whose pitch is set, that pitch
    [InlineData(Notch.P3, Notch.B0, 0.03f, "kasoku001", "kasoku001", 1.3f)]
    [InlineData(Notch.P3, Notch.B0, 0.05f, "kasoku001", "kasoku001", 1.5f)]
    [InlineData(Notch.P3, Notch.B0, 0.07f, "kasoku002", "kasoku002", 1.6f)]
    [InlineData(Notch.P3, Notch.B0, 0.1f, "kasoku003", "kasoku003", 1.7f)]
    [InlineData(Notch.P0, Notch.B0, 0.03f, "", "", 0f)]
    [InlineData(Notch.P0, Notch.B1, 0.03f, "Gensoku0 Gensoku001", "", 0f)]
    [InlineData(Notch.P0, Notch.B2, 0.08f, "Gensoku Gensoku002", "Gensoku", 1.5f)]
    [InlineData(Notch.P0, Notch.B3, 0.06f, "Gensoku Gensoku003", "Gensoku", 1.3f)]
    [InlineData(Notch.P0, Notch.B4, 0.03f, "Gensoku0", "", 0f)]
    [InlineData(Notch.P0, Notch.EB, 0.03f, "Gensoku0", "", 0f)]
    [InlineData(Notch.P0, Notch.EB, 0.08f, "", "", 0f)]
    [InlineData(Notch.P3, Notch.B2, 0.03f, "kasoku001 Gensoku0 Gensoku002", "kasoku001", 1.3f)]
    public void Motor_and_brake_sounds_follow_the_speed_bands(float power, float brake, float speed, string shown, string pitched, float pitch)
    {
        var cab = new CabFixture();
        cab.Power(power);
        cab.Brake(brake);
        cab.Step();
        cab.Speed = speed;

        // The pitch comes from the speed as set, before this frame changes it: P3's gain of
        // 0.00006 would otherwise move the pitch by 0.0006 and fail at four decimals.
        cab.Step();

        Assert.Equal(shown, cab.Shown("kasoku001", "kasoku002", "kasoku003", "Gensoku", "Gensoku0", "Gensoku001", "Gensoku002", "Gensoku003"));
        if (pitched != "") Assert.Equal(pitch, cab.Sound(pitched).Pitch, 4);
    }

    [Fact]
    public void The_running_sound_plays_above_0_001_at_a_pitch_of_speed_over_0_1()
    {
        var cab = new CabFixture();
        cab.Brake(Notch.B0);
        cab.Step();
        cab.Speed = 0.06f;
        cab.Step();
        Assert.True(cab.On("dakou1"));
        Assert.Equal(0.6f, cab.Sound("dakou1").Pitch, 4);

        cab.Speed = 0f;
        cab.Step();
        Assert.False(cab.On("dakou1"));
    }

    /// <summary>
    /// Weather 1 and 2 switch the rain on, 0 and 3 switch it off. 5 matches neither, so the object
    /// stays on as the scene has it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, true)]
    public void The_rain_object_follows_the_weather_and_unknown_values_leave_it(int weather, bool shown)
    {
        var cab = new CabFixture(keys: $"Weather={weather}");
        cab.Step(2);

        Assert.Equal(shown, cab.On("AmeObj"));
    }

    /// <summary>
    /// The outside view also hides siten. Releasing the horn does not just silence it: the second
    /// horn object takes over from the first.
    /// </summary>
    [Fact]
    public void Camera_and_horn_buttons_switch_their_objects()
    {
        var cab = new CabFixture();
        Assert.Equal("DriveCamera siten", cab.Shown("DriveCamera", "MyCamera", "siten"));

        cab.Cab.TappedCamera();
        Assert.Equal("MyCamera", cab.Shown("DriveCamera", "MyCamera", "siten"));
        cab.Cab.TappedCamera();
        Assert.Equal("DriveCamera siten", cab.Shown("DriveCamera", "MyCamera", "siten"));

        cab.Cab.Tappedkiteki();
        Assert.True(cab.Facts.kiteki);
        Assert.Equal("kitekiobj", cab.Shown("kitekiobj", "Kitekiobj2"));
        cab.Cab.Hanasukiteki();
        Assert.False(cab.Facts.kiteki);
        Assert.Equal("Kitekiobj2", cab.Shown("kitekiobj", "Kitekiobj2"));
    }

    [Fact]
    public void Scene_start_resets_the_run_and_the_cab_the_power_flags_too()
    {
        string[] leftOn = ["kiken", "kiken2", "clear", "IkisugiUI", "dakou2", "kitekiobj", "Kitekiobj2", "ATSjiri", "ATSkinkon", "MyCamera"];
        var cab = new CabFixture(shown: leftOn);
        // The reference is taken before the load and read after it, so the checks below look at
        // the same run state object, reset in place.
        var f = cab.Facts;
        f.myspeed = 0.05f;
        f.back = f.kiteki = f.st3 = f.onst3 = f.st6opened = f.gameclear = true;
        f.kasoku2 = true;

        cab.Game.LoadScene("sim1"); // a new run: the run state survives the load, the scene is built anew

        Assert.Equal(0f, f.myspeed);
        Assert.False(f.back || f.kiteki || f.st3 || f.onst3 || f.st6opened || f.gameclear);
        // The handle is read only after the first frame's speed step: a notch left on would move the train at once.
        Assert.False(f.kasoku1 || f.kasoku2 || f.kasoku3);
        // 4.5 on the brake slider is B1, so a new run starts with a service brake applied.
        Assert.Equal(4.5f, cab.Cab.Slider2!.Value);
        Assert.Equal(0f, cab.Cab.atstimer);
        Assert.Equal("Forward", cab.Shown("Forward", "Reverse"));
        Assert.Equal("DriveCamera siten", cab.Shown("DriveCamera", "MyCamera", "siten"));
        Assert.Equal("", cab.Shown(leftOn));
        foreach (var handle in new[] { "AccelHandle", "BrakeHandle" })
        {
            Assert.Equal(0f, Wrap180(cab.Obj(handle).Transform.LocalEulerAngles.Y), 3);
            Assert.Equal(30f, cab.Obj(handle).Transform.LocalEulerAngles.X, 3);
        }
        // No frame has run yet, and a standing train becomes kinematic only once frames are
        // stepped.
        Assert.False(cab.Train.GetComponent<RigidBody>()!.IsKinematic);
    }
}
