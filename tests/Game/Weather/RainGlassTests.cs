/*
 * Steps a single glass pane with one wiper and compares the drops left on it. Scene builds the
 * pane, the arm and the rain object in code, and At places a drop by its distance and angle from
 * the wiper's pivot. With the default rate of 0 the pane holds only the drops a test adds, so the
 * list can be compared exactly.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Weather;
using K = Hizawa.Line.State.StoreKeys;
using W = Hizawa.Line.State.StoredWeather;

namespace Hizawa.Tests.Line.Weather;

public class RainGlassTests
{
    // A pane 1 by 1 at the origin with a wiper pivoting at its lower left corner, sweeping from +x (0 degrees) to +y
    // (90 degrees); no rain lands unless a case asks for it.
    private static (Hizawa.Engine.Game Game, RainGlass Pane, GameObject Rain) Scene(float rate = 0f, int weather = W.Rain)
    {
        // Filled in by the builder, which needs the game and so runs within LoadScene; both are
        // set only after that call.
        RainGlass? pane = null;
        GameObject? rain = null;
        var source = new CodeSceneSource().Add("glass", (_, root) =>
        {
            rain = new GameObject(root.Game, "AmeObj", root.Transform);
            var arm = new GameObject(root.Game, "WiperLeft", root.Transform);
            // At repeats this pivot in its own numbers, so the two must change together.
            arm.Transform.LocalPosition = new Vector3(-0.4f, -0.4f, 0f);
            arm.Transform.LocalEulerAngles = new Vector3(0f, -90f, 90f);
            arm.AddComponent<Wiper>();
            var glass = new GameObject(root.Game, "Glass", root.Transform);
            pane = glass.AddComponent<RainGlass>();
            (pane.Size, pane.Rate, pane.Capacity, pane.Rain) = (Vector2.One, rate, RainGlass.MaxDrops, rain);
            pane.Wipers.Add(arm.Transform);
        });
        var game = new Hizawa.Engine.Game(new GameOptions { Scenes = source });
        // Stored before the load, so the scene starts in this weather.
        game.Store.SetInt(K.Weather, weather);
        game.LoadScene("glass");
        return (game, pane!, rain!);
    }

    // A drop at a distance from the wiper's pivot and an angle from its rest, small enough not to run down the pane.
    private static Raindrop At(float radius, float degrees) =>
        new(new Vector2(-0.4f, -0.4f) + radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f)), 0.01f);

    [Fact]
    public void The_blade_clears_the_drops_it_has_passed_and_only_those()
    {
        var (game, pane, _) = Scene();
        // Two drops within the blade's reach at different angles, then one too near the pivot and
        // one beyond the tip at an angle the arm does pass.
        var passedEarly = At(0.25f, 20f);
        var passedLate = At(0.3f, 80f);
        var nearPivot = At(0.03f, 20f);
        var beyondBlade = At(0.6f, 20f);
        foreach (var d in new[] { passedEarly, passedLate, nearPivot, beyondBlade }) pane.AddDrop(d);

        game.Step(40);   // the arm at about 60 degrees
        Assert.Equal([passedLate, nearPivot, beyondBlade], pane.Drops);
        game.Step(25);   // past the top and turning
        Assert.Equal([nearPivot, beyondBlade], pane.Drops);
    }

    [Fact]
    public void A_dry_wiper_clears_nothing()
    {
        var (game, pane, _) = Scene(weather: W.Cloudy);
        // One degree from rest, so even a slight movement of the blade would take it; 120 steps
        // are far more than the 65 that bring a wet wiper past its top.
        pane.AddDrop(At(0.25f, 1f));
        game.Step(120);
        Assert.Single(pane.Drops);
    }

    [Fact]
    public void Drops_land_while_the_rain_object_is_on_and_not_while_it_is_off()
    {
        // The stored weather is cloudy while the rain object is on, which shows that landing
        // follows the object and also keeps the wiper dry.
        var (game, pane, rain) = Scene(rate: 30f, weather: W.Cloudy);
        game.Step(60);
        int landed = pane.Drops.Count;
        // Rate 30 means half a drop a step here, about 30 in sixty steps.
        Assert.InRange(landed, 28, 31);
        Assert.All(pane.Drops, d => Assert.True(MathF.Abs(d.Position.X) <= 0.5f && MathF.Abs(d.Position.Y) <= 0.5f));
        rain.SetActive(false);
        game.Step(60);
        // Not an exact count, as drops already on the glass may still run off the bottom.
        Assert.True(pane.Drops.Count <= landed);
    }

    [Fact]
    public void Large_drops_run_down_and_leave_at_the_bottom_edge_small_ones_stay()
    {
        var (game, pane, _) = Scene();
        pane.RunSpeed = 0.5f;
        // The wiper runs in this scene, but both drops lie more than 0.8 from its pivot, out of
        // reach, so only running down can remove one. The large drop has 0.2 to go to the edge at
        // -0.5.
        var small = new Raindrop(new Vector2(0.4f, 0f), 0.01f);
        pane.AddDrop(small);
        pane.AddDrop(new Raindrop(new Vector2(0.45f, -0.3f), 0.02f));
        game.Step(30);
        Assert.Equal([small], pane.Drops);
    }
}
