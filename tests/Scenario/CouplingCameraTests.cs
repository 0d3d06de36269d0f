using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Autopilot;
using Hizawa.Line.State;
using Hizawa.Line.Traffic;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Scenario;

/// <summary>
/// Coupling puts the standing car at the train's coupler and keeps it there: no camera of the train (the cab's,
/// the outside one) is ever inside the car's body, whether the train couples as the autopilot does it or runs
/// into the car with nothing telling it to stop.
/// </summary>
public class CouplingCameraTests
{
    [Theory]
    [InlineData("Loadingsren1")]   // SimRen: to the rear of the car at 日沢's buffer end
    [InlineData("Loadingsren2")]   // SimRen: to its front on 水巻's up track
    [InlineData("Loadingsren3")]   // SimRen2: to its front in the port
    [InlineData("Loadingsren4")]   // SimRen2: to its front on 水巻's up track
    public void The_coupled_car_stands_at_the_coupler_and_no_camera_is_inside_it(string launch)
    {
        var game = MissionPlay.NewGame();
        MissionVerb.LaunchFromMenu(game, launch);
        var session = new AutopilotSession(game, 900);
        var waiting = game.Scenes.AllComponents<WaitingCar>().Single();
        bool outside = false;
        do
        {
            game.Step();
            var cab = AutopilotRun.Cab(game)!;
            if (cab.renketu1 && !outside)
            {
                // From the stop at the mark the outside camera watches too.
                cab.TappedCamera();
                outside = true;
            }
            NoCameraInside(game, cab.GameObject, waiting.GameObject);
        }
        while (!session.AfterStep());

        Assert.Equal(Outcomes.Cleared, session.Report().Outcome);
        Assert.True(waiting.Coupled, $"{launch}: the car was never coupled");
        var train = AutopilotRun.Cab(game)!.GameObject;
        Assert.Equal(0f, Couplers.Gap(train.Transform, train.GetComponent<Couplers>()!, waiting.Transform, waiting.GameObject.GetComponent<Couplers>()!), 0.02f);
        Assert.Contains(Hizawa.Tests.Line.World.LineScenes.Usable(game), t => t.Nearest(waiting.Transform.Position).Distance < 0.05f);
    }

    [Fact]
    public void Running_into_the_standing_car_couples_it_and_no_camera_goes_inside_it()
    {
        // ATS off: the line's ATS would stop a train that runs on at speed before it reaches the car.
        var game = Missions.Launch("Loadingsren1");
        game.Step(3);
        var cab = Missions.Cab(game);
        var waiting = game.Scenes.AllComponents<WaitingCar>().Single();
        // Without its marks nothing warns or stops the train before it meets the car.
        foreach (var volume in waiting.GameObject.SelfAndDescendants().SelectMany(o => o.GetComponents<Collider>()).Where(c => c.IsTrigger).ToList())
            volume.GameObject.SetActive(false);
        // Stood 25 behind the car on its track, facing it, as the run would bring it there.
        var car = waiting.Transform;
        cab.Transform.Position = car.Position - car.Forward * (10.45f + 25f);
        cab.Transform.Rotation = car.Rotation;
        game.Step();
        cab.TappedCamera();
        cab.Slider2!.SetValue(6f);
        cab.Slider1!.SetValue(4f);

        int after = -1;
        for (int step = 0; step < 6000 && after < 600; step++)
        {
            game.Step();
            if (game.Run().DriveController.myspeed >= 0.03f) cab.Slider1.SetValue(1f);
            if (waiting.Coupled && after < 0)
            {
                Assert.True(game.Run().DriveController.myspeed > 0.02f, "the train met the car at a creep, not at speed");
                cab.Slider2.SetValue(2f);
                after = 0;
            }
            if (after >= 0) after++;
            NoCameraInside(game, cab.GameObject, waiting.GameObject);
        }

        Assert.True(waiting.Coupled, $"the train never met the car: it stands at {cab.Transform.Position}, the car at {waiting.Transform.Position}");
        Assert.Equal(0f, game.Run().DriveController.myspeed);
        Assert.Equal(0f, Couplers.Gap(cab.Transform, cab.GameObject.GetComponent<Couplers>()!, waiting.Transform, waiting.GameObject.GetComponent<Couplers>()!), 0.02f);
    }

    // The train's cameras, live or not, stand clear of the other car's body.
    private static void NoCameraInside(Game game, GameObject train, GameObject car)
    {
        var body = car.GetComponents<BoxCollider>().Single(c => !c.IsTrigger).WorldBox;
        foreach (var camera in train.SelfAndDescendants().Select(o => o.GetComponent<Camera>()).OfType<Camera>())
        {
            var at = camera.Transform.Position;
            Assert.False(Hizawa.Line.Views.SightLines.Holds(body, at),
                $"frame {game.Time.FrameCount}: {camera.GameObject.Transform.Path} at {at} is inside {car.Name}");
        }
    }
}
