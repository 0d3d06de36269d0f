using Hizawa.Engine;
using Hizawa.Line.Driving;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Line.Driving;

// The railcar's desk: the brake-cylinder gauge follows the brake handle's notch, building up and bleeding off.
public class DeskTests
{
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
        Assert.Equal(0.2f + gauge.Rate * 12f / 60f, gauge.Pressure, 2);
    }

    private static float Normalised(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
