using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;
using Hizawa.Line.Views;

namespace Hizawa.Tests.Line.Views;

/// <summary>
/// A cab camera built in code: "Cab/View/DriveCamera" with <see cref="Kamera1"/> and its three buttons, under a
/// car standing at the origin. The view frame is left as it is (no stretching), so world and local numbers agree.
/// The run state starts standing in no stop area.
/// </summary>
public sealed class ViewFixture
{
    public ViewFixture(string scene = "sim1", bool kudari = false)
    {
        var source = new CodeSceneSource().Add(scene, (g, root) =>
        {
            var car = new GameObject(g, "Train", root.Transform);
            var cab = new GameObject(g, "Cab", car.Transform);
            Frame = new GameObject(g, "View", cab.Transform);
            var eye = new GameObject(g, "DriveCamera", Frame.Transform);
            eye.AddComponent<Camera>();
            Camera = eye.AddComponent<Kamera1>();
            Camera.kudari = kudari;
            Camera.isu = new GameObject(g, "isu", root.Transform);
            Camera.tati = new GameObject(g, "tati", root.Transform);
            Camera.sotobuttun = new GameObject(g, "sotobuttun", root.Transform);
        });
        Game = new Game(new GameOptions { Scenes = source, Store = new MemoryStore() });
        Game.LoadScene(scene);
    }

    public Game Game { get; }

    public Kamera1 Camera { get; private set; } = null!;

    public GameObject Frame { get; private set; } = null!;

    public DriveControllerFacts Drive => Game.Run().DriveController;

    public Vector3 Position => Camera.Transform.LocalPosition;

    public Vector3 Angles => Camera.Transform.LocalEulerAngles;

    /// <summary>Which of the three buttons are shown, in the order isu, tati, sotobuttun.</summary>
    public string Buttons => string.Join(" ", new[] { Camera.isu!, Camera.tati!, Camera.sotobuttun! }.Where(b => b.ActiveSelf).Select(b => b.Name));

    /// <summary>Holds the stick's axes (as the keys or the on-screen stick write them) for the coming steps.</summary>
    public void Stick(float h, float v)
    {
        Game.Input.SetAxis(InputNames.LookX, h);
        Game.Input.SetAxis(InputNames.LookY, v);
    }

    /// <summary>Stands the train still in a station's stop area, arrived there.</summary>
    public void StandAt(int station)
    {
        Drive.myspeed = 0f;
        Drive.Stood(station) = true;
        Drive.OnStop(station) = true;
    }

    public void Step(int count = 1) => Game.Step(count);
}
