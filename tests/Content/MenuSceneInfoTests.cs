/*
 * Loads a scene that holds only one mission's information prefab, taps its button and checks which
 * of the four panels opens. The mission's launch keys go into the store before the scene loads,
 * because the choice of panel depends on them and missions can share a scene.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Menu;
using Hizawa.Line.State;

namespace Hizawa.Tests.Content;

public class MenuSceneInfoTests
{
    // The mission scene's name with nothing in it but its information prefab, so the case needs no line.
    private static Game InfoScene(string scene)
    {
        // Doubled braces are literal braces in an interpolated string; single ones insert the
        // scene name.
        string file = $"{{\"format\": 1, \"root\": {{\"name\": \"{scene}\", \"children\": [{{\"prefab\": \"menu-info-{scene}\", \"name\": \"Info\"}}]}}}}";
        var content = OverlayContent.Shipped().Set(JsonSceneSource.ScenePath(scene), file);
        return GameFactory.Create(content, new MemoryStore(), seed: 1);
    }

    [Theory]
    [MemberData(nameof(CatalogData.Launches), MemberType = typeof(CatalogData))]
    public void The_information_button_of_each_mission_scene_shows_the_panel_of_the_mission_launched_and_the_panel_closes_itself(string launch)
    {
        var mission = MissionCatalog.Find(launch)!;
        var game = InfoScene(mission.Scene);
        mission.WriteLaunchKeys(game.Store);
        game.LoadScene(mission.Scene);
        game.Step();
        var info = game.Scenes.AllComponents<stuff>().Single();
        var panels = new[] { info.Stuff, info.Stuff2, info.Stuff3, info.Stuff4 };
        // A panel field may be null, and null counts as hidden.
        Assert.All(panels, p => Assert.False(p?.ActiveSelf ?? false));

        Assert.True(game.UI.Tap(game.Find("Info/InfoButton")!));
        // Single also fails when a second panel opens along with the right one.
        var shown = Assert.Single(panels, p => p?.ActiveSelf ?? false)!;
        Assert.Equal(mission.Panel.ToString(), shown.Name);
        string title = game.Find($"Info/{shown.Name}/Title")!.GetComponent<Text>()!.Value;
        Assert.Contains(mission.RouteLabel, title);
        Assert.Contains(mission.ServiceLabel, title);

        // The panel itself is the tap target that closes it.
        Assert.True(game.UI.Tap(shown));
        Assert.False(shown.ActiveSelf);
    }
}
