/*
 * Checks what the cab does when the train meets volumes beside the track: stations, the stop limit
 * marker, the coupling marks, forced stops, ATS, the tunnel, points, curves and signals. A test
 * builds a CabFixture with named or tagged volumes, moves the train with PlaceAt, sets its speed
 * and steps frames so that entering, staying and leaving are noticed. Results are read from
 * indicator objects, the run flags in Facts and the coin count. Station stops begin at a stand,
 * while leaving a volume is judged by direction and by what happened inside it.
 */
namespace Hizawa.Tests.Line.Driving;

public class LineSideTests
{
    /// <summary>
    /// Station volumes are named by their two-digit number three times over, so 3 gives "030303".
    /// This works for one digit only.
    /// </summary>
    private static string StationName(int n) => $"0{n}0{n}0{n}";

    // The train starts standing inside the volume (the scene's B1) and is left to stand for a few frames.
    private static CabFixture StandingIn(string scene, string keys, params Volume[] volumes)
    {
        var cab = new CabFixture(scene, keys, volumes);
        cab.Step(3);
        return cab;
    }

    /// <summary>
    /// Station 1 or 6 ends the run in a fixed set of scenes. Station 3 also looks at mission keys:
    /// in sim3, sim5 and sim7 a key of 1 takes the clear away, while sim11 and sim13 need one to
    /// get it. Only the value 1 counts, so sim24=2 changes nothing. Scene names are case-sensitive,
    /// as "Sim1" shows.
    /// </summary>
    [Theory]
    [InlineData("sim6", 1, "", true)]
    [InlineData("sim5", 1, "", true)]
    [InlineData("sim13", 1, "", true)]
    [InlineData("sim14", 1, "", true)]
    [InlineData("sim10", 1, "", true)]
    [InlineData("sim1", 1, "", false)]
    [InlineData("sim1", 3, "", true)]
    [InlineData("sim3", 3, "", true)]
    [InlineData("sim3", 3, "sim11=1", false)]
    [InlineData("sim5", 3, "", true)]
    [InlineData("sim5", 3, "sim12=1", false)]
    [InlineData("sim7", 3, "", true)]
    [InlineData("sim7", 3, "sim24=1", false)]
    [InlineData("sim7", 3, "sim25=1", false)]
    [InlineData("sim7", 3, "sim24=2", true)]
    [InlineData("sim9", 3, "", true)]
    [InlineData("sim11", 3, "", false)]
    [InlineData("sim11", 3, "sim111=1", true)]
    [InlineData("sim11", 3, "sim112=1", true)]
    [InlineData("sim11", 3, "sim111=2", false)]
    [InlineData("sim13", 3, "", false)]
    [InlineData("sim13", 3, "sim131=1", true)]
    [InlineData("sim13", 3, "sim132=1", true)]
    [InlineData("sim2", 3, "", false)]
    [InlineData("Sim1", 3, "", false)]
    [InlineData("sim2", 6, "", true)]
    [InlineData("sim3", 6, "", true)]
    [InlineData("sim4", 6, "", true)]
    [InlineData("sim10", 6, "", true)]
    [InlineData("sim7", 6, "", true)]
    [InlineData("sim11", 6, "", true)]
    [InlineData("sim12", 6, "", true)]
    [InlineData("sim8", 6, "", true)]
    [InlineData("sim1", 6, "", false)]
    [InlineData("sim1", 2, "", false)]
    [InlineData("sim1", 4, "", false)]
    [InlineData("sim1", 5, "", false)]
    [InlineData("sim10", 5, "", false)]
    public void Standing_with_doors_open_clears_only_by_the_stations_rule(string scene, int station, string keys, bool clears)
    {
        var cab = StandingIn(scene, keys, new Volume(StationName(station), 0f));
        // Standing alone must not clear in these rows, so the doors are what makes the difference
        // below.
        Assert.False(cab.On("clear"));

        cab.Doors(rightOpen: true);
        cab.Step(2);

        Assert.Equal(clears, cab.On("clear"));
        Assert.Equal(clears, cab.On("coin"));
        Assert.Equal(clears ? 1 : 0, cab.Coins);
        // A missing entry reads as 0, so a run without a clear may leave the store untouched.
        Assert.Equal(clears ? 1 : 0, cab.Store.Saved.GetValueOrDefault("coin"));
        Assert.Equal(clears, cab.Facts.gameclear);
    }

    /// <summary>
    /// These missions need no doors: st1 is set and st1opened stays false while the run is already
    /// cleared.
    /// </summary>
    [Theory]
    [InlineData("sim13=1", true)]
    [InlineData("sim15=1", true)]
    [InlineData("sim13=2", false)]
    public void Station_1_clears_on_standing_alone_when_its_mission_says_so(string keys, bool clears)
    {
        var cab = StandingIn("sim1", keys, new Volume("010101", 0f));

        Assert.Equal(clears, cab.On("clear"));
        Assert.True(cab.Facts.st1);
        Assert.False(cab.Facts.st1opened);
    }

    /// <summary>
    /// In sim2 station 3 is not the last stop, so the whole visit can be followed without the run
    /// ending.
    /// </summary>
    [Fact]
    public void A_station_stop_sets_its_flags_and_the_stop_position_indicator_follows_the_doors()
    {
        var cab = new CabFixture("sim2", volumes: [new Volume("030303", 100f, 30f)]);
        cab.Brake(Notch.B0);
        cab.PlaceAt(100f);
        // Passing through lights the stop position but records no stop, since st3 needs the train
        // to stand.
        cab.Speed = 0.02f;
        cab.Step(3);
        Assert.True(cab.On("TeishiitiUI"));
        Assert.False(cab.Facts.st3);

        cab.Speed = 0f;
        cab.Step(2);
        Assert.True(cab.Facts.st3 && cab.Facts.onst3);
        Assert.False(cab.Facts.st3opened);
        Assert.False(cab.Facts.st1 || cab.Facts.onst2 || cab.Facts.st6);
        Assert.True(cab.On("TeishiitiUI"));

        cab.Doors(leftOpen: true);
        cab.Step(2);
        Assert.True(cab.Facts.st3opened);
        Assert.True(cab.On("TeishiitiUI"));

        // Opening the doors does not hide the indicator. It goes out once they have been opened
        // and are closed again.
        cab.Doors();
        cab.Step();
        Assert.False(cab.On("TeishiitiUI"));

        // onst3 means being there now and is dropped on leaving, while st3 and st3opened stay as a
        // record. Because the doors were opened, driving off is no overrun.
        cab.Speed = 0.03f;
        cab.PlaceAt(150f);
        cab.Step();
        Assert.False(cab.Facts.onst3);
        Assert.True(cab.Facts.st3 && cab.Facts.st3opened);
        Assert.False(cab.On("TeishiitiUI") || cab.On("IkisugiUI"));
        Assert.False(cab.Cab.coinno);
        Assert.False(cab.On("clear"));
    }

    /// <summary>
    /// The train stands at station 1 and leaves forwards with the doors never opened. The overrun
    /// shows at each speed, but just the row at 0.02 costs the coin; 0.01 still keeps it.
    /// </summary>
    [Theory]
    [InlineData(0.02f, true)]
    [InlineData(0.01f, false)]
    [InlineData(0.005f, false)]
    public void Leaving_a_station_without_opening_shows_the_overrun_and_above_0_01_forfeits_the_coin(float speed, bool forfeits)
    {
        var cab = StandingIn("sim1", "", new Volume("010101", 0f), new Volume("030303", 200f));
        cab.Brake(Notch.B0);
        cab.Speed = speed;
        cab.PlaceAt(30f);
        cab.Step();
        Assert.True(cab.On("IkisugiUI"));
        Assert.Equal(forfeits, cab.Cab.coinno);

        // The final stop still clears, with or without the coin.
        cab.Brake(Notch.B1);
        cab.Speed = 0f;
        cab.PlaceAt(200f);
        cab.Step(3);
        // Standing at the next station removes the overrun indicator, but coinno stays set and the
        // coin is still withheld.
        Assert.False(cab.On("IkisugiUI"));
        cab.Doors(rightOpen: true);
        cab.Step(2);
        Assert.True(cab.On("clear"));
        Assert.Equal(forfeits ? 0 : 1, cab.Coins);
        Assert.Equal(!forfeits, cab.On("coin"));
    }

    [Fact]
    public void Reversing_while_the_overrun_indicator_is_shown_forfeits_the_coin()
    {
        var cab = StandingIn("sim1", "", new Volume("010101", 0f));
        cab.Brake(Notch.B0);
        // 0.005 is slow enough to keep the coin, so the forfeit checked at the end can only come
        // from reversing.
        cab.Speed = 0.005f;
        cab.PlaceAt(30f);
        cab.Step();
        Assert.True(cab.On("IkisugiUI"));
        Assert.False(cab.Cab.coinno);
        // The direction buttons are shown only at a stand, so the train stops before the tap.
        cab.Speed = 0f;
        cab.Step();

        cab.Cab.TappedForward();
        cab.Step();

        Assert.True(cab.Cab.coinno);
    }

    /// <summary>
    /// The doors stay closed here as well, so the direction alone decides between an overrun and a
    /// plain departure.
    /// </summary>
    [Fact]
    public void Leaving_a_station_backwards_hides_the_stop_position_without_an_overrun()
    {
        var cab = StandingIn("sim1", "", new Volume("010101", 0f));
        Assert.True(cab.On("TeishiitiUI"));
        cab.Cab.TappedForward();
        cab.Brake(Notch.B0);
        cab.Speed = 0.02f;
        cab.PlaceAt(-30f);
        cab.Step();

        Assert.False(cab.On("TeishiitiUI") || cab.On("IkisugiUI"));
        Assert.False(cab.Cab.coinno);
        Assert.False(cab.Facts.onst1);
    }

    /// <summary>
    /// At this marker the doors play no part: with sim14=1 standing is enough to clear and earn the
    /// coin, and without it the marker only guides the stop.
    /// </summary>
    [Theory]
    [InlineData("sim14=1", true)]
    [InlineData("", false)]
    public void The_stop_limit_marker_shows_the_stop_position_while_moving_and_clears_only_for_its_mission(string keys, bool clears)
    {
        var cab = new CabFixture("sim1", keys, [new Volume("0000", 0f)]);
        cab.Brake(Notch.B0);
        cab.Speed = 0.01f;
        // The overrun indicator is lit by hand to show that entering the marker puts it out.
        cab.Obj("IkisugiUI").SetActive(true);
        cab.Step(2);
        Assert.True(cab.On("TeishiitiUI"));
        Assert.False(cab.On("IkisugiUI"));
        Assert.False(cab.On("clear"));

        cab.Speed = 0f;
        cab.Brake(Notch.B1);
        cab.Step(2);
        Assert.Equal(clears, cab.On("clear"));
        Assert.Equal(clears ? 1 : 0, cab.Coins);
    }

    /// <summary>
    /// Going past forwards adds the overrun and leaves the stop position lit, so both show. Backing
    /// out clears the stop position and adds nothing.
    /// </summary>
    [Theory]
    [InlineData(false, "TeishiitiUI IkisugiUI")]
    [InlineData(true, "")]
    public void Leaving_the_stop_limit_marker_forwards_shows_the_overrun_and_backwards_hides_the_stop_position(bool back, string shown)
    {
        var cab = new CabFixture("sim1", volumes: [new Volume("0000", 0f)]);
        cab.Brake(Notch.B0);
        if (back) cab.Cab.TappedForward();
        cab.Speed = 0.01f;
        cab.Step(2);

        cab.PlaceAt(back ? -30f : 30f);
        cab.Step();

        Assert.Equal(shown, cab.Shown("TeishiitiUI", "IkisugiUI"));
    }

    /// <summary>
    /// The order matters: the stop at the mark sets renketu1, passing the coupler sets renketu2,
    /// and only then does standing clear the run.
    /// </summary>
    [Fact]
    public void Stopping_at_the_coupling_mark_warns_then_passing_and_standing_beyond_the_coupler_clears()
    {
        var cab = new CabFixture("sim12", volumes: [new Volume("090909", 0f), new Volume("Coupler", 100f, Tag: "Renketsu")]);
        cab.Brake(Notch.B0);
        cab.Speed = 0.01f;
        cab.Step(2);
        Assert.True(cab.On("TeishiitiUI"));

        cab.Speed = 0f;
        cab.Brake(Notch.B1);
        cab.Step();
        Assert.True(cab.On("kiken2"));
        Assert.False(cab.On("TeishiitiUI"));
        Assert.True(cab.Cab.renketu1);
        cab.Step();
        Assert.True(cab.Facts.gameclear);

        // The overlay is dismissed by this call, while renketu1 stays set and lets the train go
        // on.
        cab.Cab.deletefinish();
        Assert.False(cab.On("kiken2"));

        cab.Brake(Notch.B0);
        cab.Speed = 0.02f;
        // The mark is left with renketu1 set, so the failure overlay must stay away.
        cab.PlaceAt(40f);
        cab.Step();
        Assert.False(cab.On("kiken"));

        cab.PlaceAt(100f);
        cab.Step();
        Assert.True(cab.On("IkisugiUI"));
        // renketu2 is set on leaving the coupler volume. Entering it at 100 only shows the
        // overrun.
        cab.PlaceAt(140f);
        cab.Step();
        Assert.True(cab.Cab.renketu2);
        Assert.Equal("TeishiitiUI ShingouTeishiitiUI", cab.Shown("TeishiitiUI", "ShingouTeishiitiUI"));
        cab.Step();
        Assert.False(cab.On("clear"));

        // gameclear has been true since the warning, yet the clear and the coin are still given,
        // so that flag alone does not block them.
        cab.Speed = 0f;
        cab.Step();
        Assert.True(cab.On("clear"));
        Assert.Equal(1, cab.Coins);
    }

    /// <summary>
    /// The train leaves the mark at 0.03 without having stood there, so renketu1 was never set and
    /// leaving counts as a failure.
    /// </summary>
    [Fact]
    public void Passing_the_coupling_mark_without_stopping_fails_the_run_and_brakes_to_a_stand()
    {
        var cab = new CabFixture("sim12", volumes: [new Volume("090909", 0f), new Volume("Coupler", 100f, Tag: "Renketsu")]);
        cab.Brake(Notch.B0);
        cab.Power(Notch.P3);
        cab.Step();
        cab.Speed = 0.03f;
        cab.Step();

        cab.PlaceAt(40f);
        cab.Step();
        Assert.True(cab.On("kiken"));
        Assert.True(cab.On("MyCamera"));
        // The failure switches the outside camera on without switching the cab camera off, unlike
        // TappedCamera, which swaps them.
        Assert.True(cab.On("DriveCamera"));
        // The flags no longer follow the handles, which still stand at B0 and P3.
        Assert.Equal("EB", cab.BrakeFlags());
        Assert.Equal("", cab.PowerFlags());

        // P3 stays on the handle: each frame it adds a little, the extra B4 takes it below zero and the next
        // frame's clamp sets it back to 0 before the train moves, so the train stands.
        cab.Step(10 * 60);
        Assert.True(cab.Speed <= 0f, $"speed {cab.Speed}");
        float z = cab.Train.Transform.Position.Z;
        cab.Step(60);
        // The position is compared, not the speed, because the speed may dip below zero between
        // frames while the train itself stays put.
        Assert.Equal(z, cab.Train.Transform.Position.Z);
        Assert.True(cab.Facts.gameclear);

        // Standing beyond the coupler after a failure is no clear.
        cab.PlaceAt(100f);
        cab.Step();
        cab.PlaceAt(140f);
        cab.Step(3);
        Assert.True(cab.Cab.renketu2);
        Assert.False(cab.On("clear"));
    }

    /// <summary>
    /// The tag alone picks the overlay, as the volume has the same name in both rows.
    /// </summary>
    [Theory]
    [InlineData("Player", "kiken")]
    [InlineData("kikenman", "kiken2")]
    public void Forced_stop_volumes_show_their_overlay_and_the_outside_camera_and_bring_the_train_to_a_stand(string tag, string overlay)
    {
        // At 400 units the volume already holds the train at its start. Two frames at 0.05 move it
        // only about 0.12 units, so it could not drive there in time.
        var cab = new CabFixture(volumes: [new Volume("Danger", 100f, 400f, tag)]);
        cab.Brake(Notch.B0);
        cab.Power(Notch.P3);
        cab.Step();
        cab.Speed = 0.05f;
        cab.Step(2);

        Assert.True(cab.On(overlay));
        Assert.True(cab.On("MyCamera"));
        Assert.Equal("EB", cab.BrakeFlags());
        Assert.Equal("", cab.PowerFlags());

        // From 0.05 the emergency brake needs about 5 seconds, so ten are enough. The further
        // second shows that P3 on the handle does not pull the train away again.
        cab.Step(10 * 60);
        Assert.Equal(0f, cab.Speed);
        cab.Step(60);
        Assert.Equal(0f, cab.Speed);
        Assert.True(cab.Facts.gameclear);
    }

    /// <summary>
    /// The passenger flag only lights the warning while the doors are closed. It becomes a stop
    /// when the speed passes 0.0001.
    /// </summary>
    [Fact]
    public void A_passenger_at_a_closed_door_lights_the_warning_and_moving_off_stops_the_train()
    {
        var cab = new CabFixture();
        cab.Run.humannew.humantikai = true;
        cab.Step();
        Assert.True(cab.On("Humantikai"));
        Assert.False(cab.On("kiken2"));

        cab.Doors(leftOpen: true);
        cab.Step();
        Assert.False(cab.On("Humantikai"));

        cab.Doors();
        cab.Brake(Notch.B0);
        cab.Power(Notch.P3);
        cab.Step(2);
        Assert.True(cab.On("Humantikai"));
        Assert.False(cab.On("kiken2")); // one frame of P3 gives 0.0000583, not yet moving off
        // The second powered frame brings the speed to 2 × 0.0000583, about 0.000117, which is
        // over the limit.
        cab.Step();
        Assert.True(cab.Speed > 0.0001f);
        Assert.True(cab.On("kiken2"));
        Assert.True(cab.Cab.gensoku5);
        Assert.Equal("", cab.PowerFlags());
        // This stop keeps the cab view, unlike the forced stop volumes.
        Assert.False(cab.On("MyCamera"));

        cab.Run.humannew.humantikai = false;
        cab.Step();
        Assert.False(cab.On("Humantikai"));
    }

    [Fact]
    public void The_ats_volume_does_nothing_with_ats_off()
    {
        var cab = new CabFixture(keys: "ATS=0", volumes: [new Volume("Transponder", 0f, Tag: "ATS")]);
        cab.Brake(Notch.B0);
        cab.Speed = 0.05f;
        // 400 frames are over 6 seconds, longer than the bell would wait, so a hidden count would
        // show up as a brake.
        cab.Step(400);

        Assert.Equal("", cab.Shown("ATSjiri", "ATSkinkon"));
        Assert.Equal(0f, cab.Cab.atstimer);
        Assert.Equal("", cab.BrakeFlags());
    }

    /// <summary>
    /// The brake handle stays at B0 throughout, so the EB flag can only come from the penalty.
    /// </summary>
    [Fact]
    public void An_unanswered_ats_bell_forces_the_emergency_brake_just_after_5_seconds()
    {
        var cab = new CabFixture(keys: "ATS=1", volumes: [new Volume("Transponder", 0f, 400f, "ATS")]);
        cab.Brake(Notch.B0);
        cab.Speed = 0.05f;
        cab.Step();
        Assert.Equal("ATSjiri ATSkinkon", cab.Shown("ATSjiri", "ATSkinkon"));

        // With the step before, this makes 300 frames, exactly 5 seconds. The penalty needs more
        // than 5, so it shows within the next two frames.
        cab.Step(299);
        Assert.Equal("", cab.BrakeFlags());
        cab.Step(2);
        Assert.Equal("EB", cab.BrakeFlags());
        Assert.True(cab.Cab.atstimer > 5f);

        cab.Power(Notch.P3);
        cab.Step(60);
        Assert.Equal("", cab.PowerFlags());
        // One second of emergency braking takes about 0.0095, so more than 0.009 must be gone even
        // with P3 on the handle.
        Assert.True(cab.Speed < 0.05f - 0.009f);
    }

    [Fact]
    public void After_the_penalty_only_p1_sets_its_flag_and_the_train_merely_creeps()
    {
        var cab = new CabFixture(keys: "ATS=1", volumes: [new Volume("Transponder", 0f, Tag: "ATS")]);
        cab.Brake(Notch.B0);
        cab.Step(6 * 60); // standing while the bell rings: the count grows without a penalty
        Assert.True(cab.Cab.atstimer > 5f);
        Assert.Equal("", cab.BrakeFlags());

        // With the count past 5 these notches get no flag, so the train does not move at all.
        foreach (var notch in new[] { Notch.P3, Notch.P2 })
        {
            cab.Power(notch);
            cab.Step(30);
            Assert.Equal("", cab.PowerFlags());
            Assert.Equal(0f, cab.Speed);
        }

        cab.Power(Notch.P1);
        cab.Step();
        Assert.Equal("P1", cab.PowerFlags());
        // P1's single frame adds 0.0017 / 60, about 0.00003. The train now counts as moving, which
        // triggers the emergency brake and drops the power flag.
        cab.Step();
        Assert.True(cab.Speed > 0f);
        Assert.Equal("EB", cab.BrakeFlags());
        Assert.Equal("", cab.PowerFlags());
        // The cycle of a little power and then braking may repeat, but it must never build up real
        // speed.
        cab.Step(120);
        Assert.True(cab.Speed < 0.0001f, $"speed {cab.Speed}");
    }

    /// <summary>
    /// ATSjiri is the bell and ATSkinkon the chime. They start together but are stopped one after
    /// the other, by two taps.
    /// </summary>
    [Fact]
    public void The_confirm_button_stops_the_bell_only_with_the_brake_applied_and_then_the_chime()
    {
        var cab = new CabFixture(keys: "ATS=1", volumes: [new Volume("Transponder", 0f, Tag: "ATS")]);
        cab.Brake(Notch.B0);
        cab.Speed = 0.02f;
        cab.Step(60);

        cab.Cab.tappedATS();
        Assert.Equal("ATSjiri ATSkinkon", cab.Shown("ATSjiri", "ATSkinkon"));

        cab.Brake(Notch.B1);
        // The button looks at the brake as last read, so a frame must pass between moving the
        // handle and tapping.
        cab.Step();
        cab.Cab.tappedATS();
        Assert.Equal("ATSkinkon", cab.Shown("ATSjiri", "ATSkinkon"));
        // The tap silences the bell but leaves the count of about one second. The next frame sets
        // it back to zero.
        Assert.True(cab.Cab.atstimer > 0.9f);
        cab.Step();
        Assert.Equal(0f, cab.Cab.atstimer);

        cab.Cab.tappedATS();
        Assert.Equal("", cab.Shown("ATSjiri", "ATSkinkon"));
        cab.Cab.tappedATS();
        Assert.Equal("", cab.Shown("ATSjiri", "ATSkinkon"));
    }

    /// <summary>
    /// The first tap leaves the chime on, and that blocks the volume at 100. After the second tap
    /// both are off, so the volume at 200 rings again.
    /// </summary>
    [Fact]
    public void While_the_chime_sounds_further_ats_volumes_do_nothing()
    {
        var cab = new CabFixture(keys: "ATS=1", volumes:
        [
            new Volume("Transponder", 0f, Tag: "ATS"),
            new Volume("Transponder", 100f, Tag: "ATS"),
            new Volume("Transponder", 200f, Tag: "ATS"),
        ]);
        cab.Brake(Notch.B1);
        cab.Step(2);
        cab.Cab.tappedATS();
        Assert.Equal("ATSkinkon", cab.Shown("ATSjiri", "ATSkinkon"));

        cab.PlaceAt(100f);
        cab.Step(2);
        Assert.Equal("ATSkinkon", cab.Shown("ATSjiri", "ATSkinkon"));

        cab.Cab.tappedATS();
        cab.PlaceAt(200f);
        cab.Step(2);
        Assert.Equal("ATSjiri ATSkinkon", cab.Shown("ATSjiri", "ATSkinkon"));
    }

    [Fact]
    public void The_penalty_lasts_while_moving_after_the_bell_is_stopped_and_resets_only_at_a_stand()
    {
        var cab = new CabFixture(keys: "ATS=1", volumes: [new Volume("Transponder", 0f, Tag: "ATS")]);
        cab.Brake(Notch.B0);
        cab.Speed = 0.05f;
        // 320 frames are 5.3 seconds, just past the limit, so the penalty is in force and the
        // train is still moving.
        cab.Step(320);
        Assert.Equal("EB", cab.BrakeFlags());

        // The handle is moved to a braking position because the button does not stop the bell with
        // the brake released.
        cab.Brake(Notch.EB);
        cab.Step();
        cab.Cab.tappedATS();
        Assert.False(cab.On("ATSjiri"));

        cab.Brake(Notch.B0);
        cab.Speed = 0.03f;
        float count = cab.Cab.atstimer;
        // Half a second of emergency braking takes about 0.005 from 0.03, so the train is still
        // moving and the count must go on, bell or no bell.
        cab.Step(30);
        Assert.Equal("EB", cab.BrakeFlags());
        Assert.True(cab.Cab.atstimer > count);

        cab.Speed = 0f;
        cab.Step();
        Assert.Equal(0f, cab.Cab.atstimer);

        // With the count back at zero the handles work again: 59 powered frames at 0.0035 a second
        // give about 0.0034.
        cab.Power(Notch.P3);
        cab.Step(60);
        Assert.Equal("P3", cab.PowerFlags());
        Assert.Equal("", cab.BrakeFlags());
        Assert.True(cab.Speed > 0.003f);
    }

    [Fact]
    public void The_tunnel_sound_follows_the_speed_and_the_rain_stops_inside()
    {
        var cab = new CabFixture(keys: "Weather=1", volumes: [new Volume("InTonnel", 0f, 100f)]);
        cab.Brake(Notch.B0);
        // P2's cap is 0.06, so the notch holds the speed there and the pitch and volume can be
        // checked to four decimals.
        cab.Power(Notch.P2);
        cab.Speed = 0.06f;
        cab.Step(3);

        Assert.True(cab.Cab.InTonnel);
        Assert.True(cab.On("dakou2"));
        Assert.Equal(0.5f, cab.Sound("dakou2").Pitch, 4);
        Assert.Equal(0.6f, cab.Sound("dakou2").Volume, 4);
        Assert.False(cab.On("AmeObj"));

        // Power goes off so that the speed stays low: at 0.001 the tunnel sound stops although the
        // train is still inside.
        cab.Power(Notch.P0);
        cab.Brake(Notch.B1);
        cab.Speed = 0.001f;
        cab.Step(2);
        Assert.False(cab.On("dakou2"));

        cab.Speed = 0.06f;
        cab.PlaceAt(100f);
        cab.Step();
        Assert.False(cab.Cab.InTonnel);
        Assert.False(cab.On("dakou2"));
        // The rain returns a frame after InTonnel is cleared, so this extra step is needed.
        cab.Step();
        Assert.True(cab.On("AmeObj"));
    }

    /// <summary>
    /// The points volume starts both its own sound and the curve sound. Leaving it stops only the
    /// curve sound, which the curve volume can then start again by itself.
    /// </summary>
    [Fact]
    public void Points_curves_and_signals_switch_their_sounds_and_indicator()
    {
        var cab = new CabFixture(volumes:
        [
            new Volume("PointSoundBlock", 100f),
            new Volume("CarveRailObj", 200f),
            new Volume("Shingou", 300f),
        ]);
        cab.Brake(Notch.B0);
        cab.Power(Notch.P1);
        cab.Speed = 0.03f;
        cab.Step();

        cab.PlaceAt(100f);
        cab.Step();
        Assert.Equal("PointSound carve", cab.Shown("PointSound", "carve"));
        Assert.Equal(0.6f, cab.Sound("PointSound").Pitch, 3);
        cab.PlaceAt(150f);
        cab.Step();
        Assert.Equal("PointSound", cab.Shown("PointSound", "carve"));

        cab.PlaceAt(200f);
        cab.Step(2);
        Assert.True(cab.On("carve"));
        cab.PlaceAt(250f);
        cab.Step();
        Assert.False(cab.On("carve"));

        // Checked just before the signal volume, so neither the points nor the curve can have lit
        // the indicator.
        Assert.False(cab.On("ShingouTeishiitiUI"));
        cab.PlaceAt(300f);
        cab.Step();
        Assert.True(cab.On("ShingouTeishiitiUI"));
    }

    /// <summary>
    /// Neither 30 frames with open doors nor opening them again adds a second coin. syuten marks
    /// the run as finished and is reset by the scene load, while the coin count carries over.
    /// </summary>
    [Fact]
    public void The_coin_is_counted_once_per_run()
    {
        var cab = StandingIn("sim1", "", new Volume("030303", 0f));
        cab.Doors(rightOpen: true);
        cab.Step(30);
        cab.Doors();
        cab.Step(5);
        cab.Doors(leftOpen: true);
        cab.Step(5);
        Assert.Equal(1, cab.Coins);
        Assert.True(cab.Cab.syuten);
        Assert.True(cab.On("clear"));

        // The doors are closed before the load so that the second clear comes from opening them in
        // the new run.
        cab.Doors();
        cab.Game.LoadScene("sim1");
        Assert.False(cab.Cab.syuten);
        Assert.False(cab.On("clear"));
        cab.Step(3);
        cab.Doors(rightOpen: true);
        cab.Step(2);
        Assert.Equal(2, cab.Coins);
    }
}
