/*
 * Checks how passenger figures move their limbs and when they are switched on at all. The gait
 * tests put FigureGait on a figure beside one of the figure scripts, then either step the game and
 * measure limb angles or set the script's flags and ask GaitOf directly. The crowd tests place a
 * figure at z = 100 and a camera at varying distances, then step until FigureCrowd has looked.
 * Both helpers capture objects from inside the scene builder, so these exist only once LoadScene
 * has run.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Passengers;

namespace Hizawa.Tests.Line.Passengers;

public class FigureGaitTests
{
    // A figure object with a model whose limbs hang from their joints, and the given figure component.
    private static (Game Game, GameObject Figure, Transform LegLeft, Transform ArmLeft) Figure<T>(Action<T>? set = null) where T : Component, new()
    {
        GameObject figure = null!;
        var source = new CodeSceneSource().Add("gait", (g, root) =>
        {
            figure = new GameObject(g, "figure", root.Transform);
            var model = new GameObject(g, FigureGait.ModelName, figure.Transform);
            // Each limb's origin is its joint, so turning the limb swings its far end. Legs hang
            // from 0.45 and arms from 0.7 above the model's origin.
            foreach (var limb in new[] { "LegLeft", "LegRight", "ArmLeft", "ArmRight" })
                new GameObject(g, limb, model.Transform).Transform.LocalPosition = new Vector3(0f, limb.StartsWith("Leg", StringComparison.Ordinal) ? 0.45f : 0.7f, 0f);
            var component = figure.AddComponent<T>();
            set?.Invoke(component);
            figure.AddComponent<FigureGait>();
        });
        var game = new Game(new GameOptions { Scenes = source, Store = new MemoryStore() });
        game.Time.DeltaTime = 1f / 60f;
        game.LoadScene("gait");
        var m = figure.Transform.Find(FigureGait.ModelName)!;
        return (game, figure, m.Find("LegLeft")!, m.Find("ArmLeft")!);
    }

    // How far forward of hanging a limb's foot or hand points, in degrees (negative: backward).
    private static float Forward(Transform limb)
    {
        // Turns a straight-down vector by the limb's rotation and measures its angle in the y-z
        // plane. A hanging limb gives 0; a tip at y = -0.94, z = 0.34 gives about 20 degrees
        // forward.
        var down = Vector3.Transform(-Vector3.UnitY, limb.LocalRotation);
        return MathF.Atan2(down.Z, -down.Y) * 180f / MathF.PI;
    }

    [Fact]
    public void A_walking_figure_swings_its_legs_and_arms_against_each_other_and_lets_them_hang_when_it_stops()
    {
        var (game, figure, leg, arm) = Figure<humanORIRU2>();
        var walker = figure.GetComponent<humanORIRU2>()!;
        float widest = 0f;
        // Ninety frames are a second and a half of walking, in which the widest swing must reach
        // 15 to 25 degrees. Leg and arm are both the left ones, so their signs must be opposite;
        // angles up to 5 degrees are skipped because the sign says little near the vertical.
        for (int i = 0; i < 90; i++)
        {
            game.Step();
            widest = MathF.Max(widest, MathF.Abs(Forward(leg)));
            if (MathF.Abs(Forward(leg)) > 5f) Assert.True(MathF.Sign(Forward(leg)) == -MathF.Sign(Forward(arm)), "the left arm swings with the right leg");
        }
        Assert.True(walker.iswalk);
        Assert.InRange(widest, 15f, 25f);
        Assert.Equal(Gait.Walk, figure.GetComponent<FigureGait>()!.Current);

        // The walker sets iswalk by itself, as the assertion above shows, so it is disabled to
        // keep the cleared flag from being raised again. Two seconds of frames then let the limbs
        // settle.
        walker.Enabled = false;
        walker.iswalk = false;
        game.Step(120);
        Assert.Equal(Gait.Stand, figure.GetComponent<FigureGait>()!.Current);
        Assert.InRange(Forward(leg), -0.1f, 0.1f);
        Assert.InRange(Forward(arm), -0.1f, 0.1f);
    }

    /// <summary>
    /// GaitOf reads the flags at the moment of the call, so no frame is stepped. Running wins when
    /// both flags are set.
    /// </summary>
    [Theory]
    [InlineData(false, true, Gait.Walk)]
    [InlineData(true, true, Gait.Run)]
    [InlineData(false, false, Gait.Stand)]
    public void A_boarding_figures_flags_choose_its_gait(bool isrun, bool iswalk, Gait gait)
    {
        var (_, figure, _, _) = Figure<humannew>();
        var h = figure.GetComponent<humannew>()!;
        h.isrun = isrun;
        h.iswalk = iswalk;
        Assert.Equal(gait, FigureGait.GaitOf(figure));
    }

    [Fact]
    public void The_person_in_danger_steps_back_with_the_back_gait()
    {
        // With isback unset the figure counts as standing, so the later change to Back comes from
        // that flag alone.
        var (_, figure, _, _) = Figure<HumanKikenDrive>();
        Assert.Equal(Gait.Stand, FigureGait.GaitOf(figure));
        figure.GetComponent<HumanKikenDrive>()!.isback = true;
        Assert.Equal(Gait.Back, FigureGait.GaitOf(figure));
    }
}

public class FigureCrowdTests
{
    /// <summary>
    /// A null cameraAt builds the scene with no camera at all. The crowd component sits on the
    /// group, not on the figure it switches, so turning the figure off leaves the component itself
    /// active.
    /// </summary>
    private static (Game Game, FigureCrowd Crowd, GameObject Figure, GameObject? Camera) Scene(float? cameraAt)
    {
        FigureCrowd crowd = null!;
        GameObject figure = null!;
        GameObject? camera = null;
        var source = new CodeSceneSource().Add("crowd", (g, root) =>
        {
            var group = new GameObject(g, "Figures", root.Transform);
            figure = new GameObject(g, "Boarding-1", group.Transform);
            figure.Transform.Position = new Vector3(0f, 0f, 100f);
            crowd = group.AddComponent<FigureCrowd>();
            if (cameraAt is { } z)
            {
                camera = new GameObject(g, "Camera", root.Transform);
                camera.Transform.Position = new Vector3(0f, 3f, z);
                camera.AddComponent<Camera>();
            }
        });
        var game = new Game(new GameOptions { Scenes = source, Store = new MemoryStore() });
        game.LoadScene("crowd");
        return (game, crowd, figure, camera);
    }

    /// <summary>
    /// Along z the figure is 250 from a camera at -150 and 350 from one at -250; only the farther
    /// one switches it off. With no camera the figure stays on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(-150f, true)]
    [InlineData(-250f, false)]
    public void The_figures_are_on_only_with_the_camera_within_reach(float? cameraAt, bool shown)
    {
        var (game, crowd, figure, _) = Scene(cameraAt);
        // The crowd checks the camera only at intervals of LookEvery frames, so fewer steps could
        // end before its first look.
        game.Step(crowd.LookEvery + 1);
        Assert.Equal(shown, figure.ActiveSelf);
    }

    [Fact]
    public void Coming_near_switches_them_on_within_a_look()
    {
        var (game, crowd, figure, camera) = Scene(-400f);
        game.Step(crowd.LookEvery + 1);
        Assert.False(figure.ActiveSelf);
        // The camera jumps from 500 to 100 away from the figure along z. LookEvery frames must be
        // enough to notice, wherever in the interval the jump falls.
        camera!.Transform.Position = new Vector3(0f, 3f, 0f);
        game.Step(crowd.LookEvery);
        Assert.True(figure.ActiveSelf);
    }
}
