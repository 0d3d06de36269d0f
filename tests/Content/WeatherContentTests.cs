/*
 * Launches missions with a chosen stored weather and checks what the cab and the world then show.
 * Launch starts the game, steps it so that components can react, and returns it with the cab, in
 * which InCab then searches. Rain and cloud are tested as opposites, one test runs a whole script
 * through the headless command line, and another checks the headlight button's place on several
 * screen sizes.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Weather;
using K = Hizawa.Line.State.StoreKeys;
using W = Hizawa.Line.State.StoredWeather;

namespace Hizawa.Tests.Content;

/// <summary>Every mission's cab and world carry the weather: rain round the car, drops, wipers, the headlight, the wet line.</summary>
public class WeatherContentTests
{
    private static (Game Game, GameObject Cab) Launch(string launch, int weather)
    {
        // The weather is handed over with the launch rather than set on a running game, so the
        // mission begins in it.
        var game = Missions.Launch(launch, (K.RandomWed, 1), (K.Weather, weather));
        game.Step(5);
        return (game, Missions.Cab(game).GameObject);
    }

    [Fact]
    public void The_shipped_weather_script_passes_from_the_drive_menu_into_a_rainy_run()
    {
        var output = new StringWriter();
        var cl = CommandLine.Parse(["--headless", "--scene", "Drive", "--script", Path.Combine(RepoPaths.Content, "scripts", "weather.txt"), "--content", RepoPaths.Content]);
        int exit = Headless.Run(cl, output);
        string text = output.ToString();
        // The script's output serves as the failure message, so a failed step can be read in the
        // test result.
        Assert.True(exit == 0, text);
        // The leading space matters: without it, "10 failed" would pass too.
        Assert.EndsWith(" 0 failed" + Environment.NewLine, text);
    }

    /// <summary>
    /// Includes components on the cab object itself and on inactive objects; callers check for
    /// activity where it matters.
    /// </summary>
    private static T[] InCab<T>(Game game, GameObject cab) where T : Component =>
        [.. game.Scenes.AllComponents<T>().Where(c => c.GameObject.IsDescendantOf(cab) || c.GameObject == cab)];

    [Theory]
    [MemberData(nameof(CatalogData.Launches), MemberType = typeof(CatalogData))]
    public void In_rain_the_cab_shows_rain_and_drops_sweeps_both_wipers_over_its_panes_and_the_line_is_wet(string launch)
    {
        var (game, cab) = Launch(launch, W.Rain);

        var wipers = InCab<Wiper>(game, cab);
        Assert.Equal(2, wipers.Length);
        Assert.All(wipers, w => Assert.True(w.GameObject.ActiveInHierarchy && w.Nobori && w.Wiperangle > 0f, w.GameObject.Transform.Path));
        var panes = InCab<RainGlass>(game, cab);
        Assert.Equal(2, panes.Length);
        Assert.All(panes, p => Assert.True(p.GameObject.ActiveInHierarchy, p.GameObject.Transform.Path));
        // Comparing the sorted paths shows that each wiper is assigned to exactly one pane, in
        // whatever order they are found.
        Assert.Equal(wipers.Select(w => w.Transform.Path).Order(), panes.SelectMany(p => p.Wipers).Select(t => t.Path).Order());
        Assert.Single(InCab<RainFall>(game, cab), r => r.GameObject.ActiveInHierarchy);
        Assert.Single(game.Scenes.AllComponents<WetLook>(), w => w.GameObject.ActiveInHierarchy);

        var light = Assert.Single(InCab<Light>(game, cab));
        Assert.All(new[] { light.SpotLight, light.Light1, light.Light2 }, l => Assert.True(l is not null && !l.ActiveSelf && l.IsDescendantOf(cab)));
        // Runs the button's handlers directly, without a pointer. The lamps were checked to be off
        // just before, so the press must be what lights them.
        game.Find("/Canvas01/HeadlightButton")!.GetComponent<Button>()!.OnClick.ForEach(b => b.Invoke());
        Assert.True(light.SpotLight!.ActiveSelf && light.Light1!.ActiveSelf && light.Light2!.ActiveSelf);
        Assert.Equal(1, light.comand);
    }

    [Theory]
    [MemberData(nameof(MissionSceneTests.Screens), MemberType = typeof(MissionSceneTests))]
    public void The_headlight_button_lies_on_the_screen_clear_of_every_other_part_of_the_cab_layer(string screen)
    {
        // The text is width, x, height: 1280x720 becomes 1280 and 720.
        var size = screen.Split('x').Select(float.Parse).ToArray();
        var game = Missions.Launch("Loadingsim13");
        game.Step(2);
        game.UI.ScreenWidth = size[0];
        game.UI.ScreenHeight = size[1];
        var button = game.Find("/Canvas01/HeadlightButton")!;
        var rect = game.UI.ScreenRect(button);
        Assert.True(rect.Left >= 0 && rect.Top >= 0 && rect.Right <= size[0] && rect.Bottom <= size[1], $"{screen}: {rect}");
        // The end-of-run overlays cover the screen on purpose.
        string[] overlays = ["clear", "kiken", "kiken2"];
        // Besides the overlays, this leaves out the button's own parts and its ancestors, whose
        // rectangles may rightly contain it.
        var others = game.Find("/Canvas01")!.SelfAndDescendants()
            .Where(o => o != button && !o.IsDescendantOf(button) && o.Parent != null && o.GetComponent<UIRect>() is not null)
            .Where(o => !overlays.Any(n => o.Transform.Path.StartsWith("Canvas01/" + n, StringComparison.Ordinal)) && !button.IsDescendantOf(o));
        foreach (var other in others)
        {
            var r = game.UI.ScreenRect(other);
            // A rectangle without width or height covers nothing and is passed over.
            Assert.False(r.Width > 0 && r.Height > 0 && rect.IntersectsWith(r), $"{screen}: the headlight button {rect} covers {other.Transform.Path} {r}");
        }
    }

    [Theory]
    [InlineData("Loadingsim1")]
    [InlineData("Loadingsim13")]
    [InlineData("Loadingsren1")]
    public void Under_cloud_there_is_no_rain_no_wet_line_and_the_wipers_stand(string launch)
    {
        var (game, cab) = Launch(launch, W.Cloudy);
        Assert.All(InCab<Wiper>(game, cab), w => Assert.Equal(0f, w.Wiperangle));
        // The rain objects may be present in the scene, as long as none is active.
        Assert.DoesNotContain(game.Scenes.AllComponents<RainFall>(), r => r.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(game.Scenes.AllComponents<RainGlass>(), r => r.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(game.Scenes.AllComponents<WetLook>(), w => w.GameObject.ActiveInHierarchy);
    }
}
