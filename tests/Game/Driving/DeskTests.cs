/*
 * Runs launched missions a number of steps and compares what the cab desk shows with the state
 * behind it: speedometer figures, door and ATS lamps, speed readout and brake-cylinder gauge. A
 * case sets its input on a lever, door, key or panel object, then steps the game so the desk can
 * follow before it is read. Sixty steps make one second, which the pressure timing relies on.
 */
using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Line.State;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Line.Driving;

// The railcar's desk: the brake-cylinder gauge follows the brake handle's notch, building up and bleeding off; the
// speedometer's figures stand where the needle points at that speed; the desk's lamps repeat the layer's.
public class DeskTests
{
    // Each figure lies in the direction the needle takes at that many km/h as the driver's aid counts them, so the dial,
    // the needle and the aid's figure agree.
    [Fact]
    public void The_speedometer_s_figures_stand_where_the_needle_points_at_their_speed()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        // The figures hang beside the needle under the same parent; a figure's name is one
        // character followed by its km/h.
        var figures = game.Find(Missions.Cab(game).Hari!.Transform.Parent!.Path + "/Figures")!.Transform.Children.Select(c => c.GameObject).ToList();
        var labels = figures.Select(f => int.Parse(f.Name[1..])).ToList();
        Assert.Equal([0, 10, 20, 30, 40, 50, 60], labels);
        foreach (var (figure, kmh) in figures.Zip(labels))
        {
            // Two shapes or more are wanted per digit: 2 for "0", 4 for "10".
            Assert.True(figure.GetComponents<MeshShape>().Count() >= 2 * kmh.ToString().Length);
            // Dividing by the aid's km/h for a speed of 1 turns the label back into game speed.
            // The needle stands at 120° at rest and falls 2000° per unit, so a speed of 0.06
            // points straight up.
            float speed = kmh / Hizawa.Line.Aid.AidTexts.Kmh(1f);
            float needle = (120f - 2000f * speed) * MathF.PI / 180f;
            var p = figure.Transform.LocalPosition;
            // The angle is counted from straight up and grows towards -X, the sense of a positive
            // Z turn.
            float seen = MathF.Atan2(-p.X, p.Y);
            Assert.True(MathF.Abs(seen - needle) < 0.02f, $"{kmh} km/h at {seen * 180 / MathF.PI:0.0}°, the needle at {needle * 180 / MathF.PI:0.0}°");
        }
    }

    [Fact]
    public void The_desk_lamps_light_with_the_layer_s_door_and_ats_lamps_even_with_the_layer_hidden()
    {
        var game = Missions.Launch("Loadingsim1", (Hizawa.Line.State.StoreKeys.ATS, 1));
        game.Step(2);
        var desk = game.Find("/Train/Cab/DeskLamps")!;
        // A lamp is lit when its only child is active; Single throws if the name is missing or
        // doubled.
        bool Lit(string lamp) => desk.SelfAndDescendants().Single(o => o.Name == lamp).Transform.Children.Single().GameObject.ActiveSelf;
        game.Input.SetKey(Hizawa.Line.State.InputNames.HideLayer, true);
        game.Step();
        game.Input.SetKey(Hizawa.Line.State.InputNames.HideLayer, false);
        game.Step();
        Assert.True(Lit("DoorsClosed"));
        Assert.False(Lit("DoorLeft") || Lit("DoorRight") || Lit("Ats") || Lit("AtsConfirm"));

        game.Scenes.AllComponents<DriveDoor>().Single(d => d.Enabled && d.GameObject.ActiveInHierarchy).TappedOpen2();
        game.Step(2);
        Assert.True(Lit("DoorLeft"));
        Assert.False(Lit("DoorsClosed") || Lit("DoorRight"));

        // The layer's lamps are switched by hand, so no ATS event has to be driven; one step lets
        // the desk copy them.
        game.Find("/Canvas01/ATSPanel/ATSjiri")!.SetActive(true);
        game.Find("/Canvas01/ATSPanel/ATSkinkon")!.SetActive(true);
        game.Step();
        Assert.True(Lit("Ats") && Lit("AtsConfirm"));
    }

    [Fact]
    public void The_strip_s_speed_readout_shows_the_aid_s_km_h_only_while_the_aid_is_off()
    {
        var off = Missions.Launch("Loadingsim1", (Hizawa.Line.State.StoreKeys.AidOff, 1));
        off.Find("/Canvas01/BrakePanel/BrakeLever")!.GetComponent<Slider>()!.Value = 6f;
        off.Find("/Canvas01/PowerPanel/PowerLever")!.GetComponent<Slider>()!.Value = 4f;
        off.Step(300);
        Assert.True(off.Find("/Canvas01/Speedo")!.ActiveSelf);
        Assert.False(off.Find("/Canvas01/Aid")!.ActiveSelf);
        string shown = off.Find("/Canvas01/Speedo/Value")!.GetComponent<Text>()!.Value;
        Assert.Equal(Hizawa.Line.Aid.AidTexts.SpeedText(off.Run().DriveController.myspeed), shown);
        // Rules out a car that never moved, for which the comparison above would prove little.
        Assert.NotEqual("0 km/h", shown);

        var on = Missions.Launch("Loadingsim1");
        on.Step(2);
        Assert.False(on.Find("/Canvas01/Speedo")!.ActiveSelf);
    }

    /// <summary>
    /// Pressure is (6 - slider) / 5, so slider 4 gives 0.4.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f)]      // B0
    [InlineData(5f, 0.2f)]    // B1
    [InlineData(4f, 0.4f)]
    [InlineData(3f, 0.6f)]
    [InlineData(2f, 0.8f)]    // B4
    [InlineData(1f, 1f)]      // EB
    public void The_brake_cylinder_needle_settles_on_the_notch_s_pressure(float slider, float pressure)
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        var gauge = game.Scenes.AllComponents<BrakeCylinderGauge>().Single(g => g.GameObject.ActiveInHierarchy);
        game.Find("/Canvas01/BrakePanel/BrakeLever")!.GetComponent<Slider>()!.Value = slider;
        game.Step(90);
        Assert.Equal(pressure, gauge.Pressure, 3);
        // The needle runs from 120° at no pressure to -120° at full; 0.4 gives 24°.
        Assert.Equal(120f - 240f * pressure, Normalised(gauge.Needle!.Transform.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void The_pressure_moves_at_its_rate_not_at_once()
    {
        var game = Missions.Launch("Loadingsim1");
        game.Step(60);
        var gauge = game.Scenes.AllComponents<BrakeCylinderGauge>().Single(g => g.GameObject.ActiveInHierarchy);
        Assert.Equal(0.2f, gauge.Pressure, 3);      // the run starts in B1
        game.Find("/Canvas01/BrakePanel/BrakeLever")!.GetComponent<Slider>()!.Value = 1f;
        game.Step(12);
        // Twelve steps are 0.2 s, so the gain is a fifth of the rate. This holds only while the
        // pressure is still short of EB's 1.
        Assert.Equal(0.2f + gauge.Rate * 12f / 60f, gauge.Pressure, 2);
    }

    /// <summary>
    /// Brings an angle read as 0 to 360 into -180 to 180, so 240 becomes -120.
    /// </summary>
    private static float Normalised(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
