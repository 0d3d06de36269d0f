using System.Drawing;
using Hizawa.Engine;
using Hizawa.Line.Help;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Line.Help;

public class HelpLayoutTests
{
    public static TheoryData<string, int, int> Sizes() => new()
    {
        { "Loadingsim1", 1024, 768 }, { "Loadingsim1", 800, 600 }, { "Loadingsim1", 1280, 720 }, { "Loadingsim1", 1280, 800 },
        { "Loadingsim1", 2560, 1080 }, { "Loadingsim13", 1280, 720 }, { "Loadingsim13", 1024, 768 },
    };

    // The ？ button and the hint strip (with its parts) stand inside the window and clear of every other element of the
    // cab layer and of the HUD; the end-of-run overlays cover the screen on purpose, and the doors' warning banner
    // (doorsimeroUI) shows across the middle for a moment over whatever is there; the strip steps aside while the
    // destination panel's keypad or operation panel is open (HelpSheetTests).
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_help_button_and_the_hint_strip_are_clear_of_the_cab_and_the_hud(string launch, int width, int height)
    {
        var game = Missions.Launch(launch);
        game.Step(2);
        game.UI.ScreenWidth = width;
        game.UI.ScreenHeight = height;
        string[] overlays = [.. Hizawa.Tests.Content.Missions.EndOfRunLayers, "Canvas01/doorsimeroUI", .. HintStrip.PanelPopups.Select(p => "Canvas01/" + p)];
        var mine = new[] { game.Find("Canvas01/HelpButton")!, game.Find("Canvas01/Hints")! };
        var others = game.Find("/Canvas01")!.SelfAndDescendants().Concat(game.Find("/Canvas")!.SelfAndDescendants())
            .Where(o => o.GetComponent<UIRect>() is not null && o.Name is not ("Canvas01" or "Canvas")
                && !overlays.Any(p => o.Transform.Path.StartsWith(p, StringComparison.Ordinal))
                && !mine.Any(m => o == m || o.IsDescendantOf(m)))
            .ToList();
        foreach (var part in mine.SelectMany(m => m.SelfAndDescendants()))
        {
            var rect = game.UI.ScreenRect(part);
            Assert.True(rect.Left >= 0 && rect.Top >= 0 && rect.Right <= width && rect.Bottom <= height, $"{width}x{height}: {part.Transform.Path} {rect} leaves the window");
            foreach (var other in others)
            {
                var r = game.UI.ScreenRect(other);
                if (r.Width <= 0 || r.Height <= 0) continue;
                var overlap = RectangleF.Intersect(rect, r);
                Assert.False(overlap.Width > 0.5f && overlap.Height > 0.5f, $"{width}x{height}: {part.Transform.Path} {rect} covers {other.Transform.Path} {r}");
            }
        }
    }
}
