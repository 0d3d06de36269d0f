using System.Drawing;
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Announce;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Announce;

/// <summary>The destination panel and the captions in a real mission cab, at every supported window size.</summary>
public class PanelLayoutTests
{
    public static TheoryData<string> Screens() => ["1280x720", "1920x1080", "800x600", "1280x800", "2560x1080", "1024x768", "900x900"];

    // What the panel must never cover: the levers, the notch and door lamps, the ATS panel, the indicators and
    // every other control of the cab layer, and the HUD.
    private static List<GameObject> Others(Game game)
    {
        var panel = game.Find("/Canvas01/HousouPanel")!;
        // The first run's hint strip steps aside while the panel's keypad or operation panel is open (HelpSheetTests).
        string[] overlays = ["Canvas01/clear", "Canvas01/kiken", "Canvas01/kiken2", "Canvas01/Hints"];
        return game.Find("/Canvas01")!.SelfAndDescendants().Skip(1)
            .Where(o => o.GetComponent<UIRect>() is not null && !o.IsDescendantOf(panel) && o != panel
                && !overlays.Any(p => o.Transform.Path.StartsWith(p, StringComparison.Ordinal)))
            .Concat(game.Find("/Canvas")!.Transform.Children.Select(c => c.GameObject).Where(o => o.Name is not ("EndOfRun" or "RunReport")))
            .ToList();
    }

    // The speedometer as the cab camera shows it: the box around its rim (a little outside the dial).
    private static RectangleF Speedometer(Game game, Vector2 size)
    {
        var cab = Missions.Cab(game);
        var camera = cab.DriveCamera!.GetComponent<Camera>()!;
        var meter = cab.Hari!.Transform.Parent!;
        float focal = size.Y / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var points = new[] { new Vector3(0.05f, 0f, 0f), new(-0.05f, 0f, 0f), new(0f, 0.05f, 0f), new(0f, -0.05f, 0f) }.Select(rim =>
        {
            var seen = camera.Transform.InverseTransformPoint(meter.TransformPoint(rim));
            return new Vector2(size.X / 2f + seen.X / seen.Z * focal, size.Y / 2f - seen.Y / seen.Z * focal);
        }).ToList();
        float left = points.Min(p => p.X), top = points.Min(p => p.Y);
        return new RectangleF(left, top, points.Max(p => p.X) - left, points.Max(p => p.Y) - top);
    }

    private static bool Overlap(RectangleF a, RectangleF b)
    {
        var i = RectangleF.Intersect(a, b);
        return i.Width >= 0.5f && i.Height >= 0.5f;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_panel_open_either_way_covers_no_lever_lamp_control_or_the_speedometer(string screen)
    {
        var size = screen.Split('x').Select(float.Parse).ToArray();
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        (game.UI.ScreenWidth, game.UI.ScreenHeight) = (size[0], size[1]);
        var tram = game.Scenes.AllComponents<HousouTram>().Single();
        var meter = Speedometer(game, new Vector2(size[0], size[1]));
        var others = Others(game).Select(o => (o, game.UI.ScreenRect(o))).ToList();

        foreach (var open in new Action[] { tram.Tappedhousou, tram.Tappedsettei })
        {
            open();
            var parts = tram.GameObject.SelfAndDescendants().Skip(1).Where(o => o.ActiveInHierarchy && o.GetComponent<UIRect>() is not null).ToList();
            Assert.True(parts.Count > 8);
            foreach (var part in parts)
            {
                var rect = game.UI.ScreenRect(part);
                Assert.True(rect.Left >= 0 && rect.Top >= 0 && rect.Right <= size[0] && rect.Bottom <= size[1], $"{screen}: {part.Transform.Path} {rect} leaves the screen");
                Assert.False(Overlap(rect, meter), $"{screen}: {part.Transform.Path} {rect} covers the speedometer {meter}");
                foreach (var (other, r) in others)
                    Assert.False(Overlap(rect, r), $"{screen}: {part.Transform.Path} {rect} covers {other.Transform.Path} {r}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Two_long_captions_stay_between_the_lever_panels_above_the_speedometer_and_clear_of_the_panel(string screen)
    {
        var size = screen.Split('x').Select(float.Parse).ToArray();
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        (game.UI.ScreenWidth, game.UI.ScreenHeight) = (size[0], size[1]);
        var meter = Speedometer(game, new Vector2(size[0], size[1]));
        float em = 24f * size[1] / 720f;
        // The longest text of the table over a short one; the long one is shown a part at a time over its clip.
        string longest = AnnounceTexts.Of(game).Clips.Values.Select(c => c.Ja).MaxBy(t => t.Length)!;
        var parts = new List<string>();
        foreach (float progress in new[] { 0f, 0.3f, 0.6f, 0.99f })
        {
            var shown = CaptionPainter.Layout([new Caption(longest, progress), new Caption("次は小船です。", 0f)], size[0], size[1], em, cp => cp < 128 ? em / 2 : em);
            string part = string.Concat(shown[0].Lines.SelectMany(l => l.Codepoints).Select(char.ConvertFromUtf32));
            if (parts.Count == 0 || parts[^1] != part) parts.Add(part);
        }
        Assert.Equal(longest, string.Concat(parts));
        Assert.True(parts.Count > 1, $"{screen}: the longest caption fits in one part");

        var panels = CaptionPainter.Layout([new Caption(longest, 0.5f), new Caption("次は小船です。", 0f)], size[0], size[1], em, cp => cp < 128 ? em / 2 : em);
        Assert.Equal(2, panels.Count);
        Assert.True(panels[0].Panel.Bottom < panels[1].Panel.Top);
        var keep = new[] { "PowerPanel", "BrakePanel", "EBkankai", "HousouPanel/Display", "HousouPanel/KeyButton", "HousouPanel/SetteiButton" }
            .Select(n => game.UI.ScreenRect(game.Find("/Canvas01/" + n)!)).Append(meter);
        foreach (var (panel, lines) in panels)
        {
            Assert.InRange(lines.Count, 1, CaptionPainter.MaxLines);
            Assert.True(panel.Left >= 0 && panel.Right <= size[0], $"{screen}: caption {panel} leaves the screen");
            Assert.All(keep, r => Assert.False(Overlap(panel, r), $"{screen}: caption {panel} covers {r}"));
        }
    }

    // The driver's aid's strip, as it shows on approach, against everything else of the cab layer (the destination
    // panel with its keypad and operation panel, the view column, the levers, lamps and buttons), the HUD and the
    // speedometer, in the square and 4:3 windows too.
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_aid_strip_covers_no_lever_lamp_control_panel_or_the_speedometer(string screen)
    {
        var size = screen.Split('x').Select(float.Parse).ToArray();
        var game = Missions.Launch("Loadingsim1");
        game.Step(2);
        (game.UI.ScreenWidth, game.UI.ScreenHeight) = (size[0], size[1]);
        var strip = game.Find("/Canvas01/Aid")!;
        Assert.True(strip.ActiveInHierarchy);
        var meter = Speedometer(game, new Vector2(size[0], size[1]));
        // The end-of-run and warning overlays (the coin with the first) hide the aid.
        // The first run's hint strip stands only in windows of 4:3 and wider, where HelpLayoutTests keeps it clear of the aid.
        string[] overlays = ["Canvas01/clear", "Canvas01/kiken", "Canvas01/kiken2", "Canvas01/coin", "Canvas01/Hints"];
        var others = game.Find("/Canvas01")!.SelfAndDescendants().Skip(1)
            .Where(o => o.GetComponent<UIRect>() is not null && o != strip && !o.IsDescendantOf(strip)
                && !overlays.Any(p => o.Transform.Path.StartsWith(p, StringComparison.Ordinal)))
            // The run's result line shows over the end-of-run overlay, when the aid is hidden.
            .Concat(game.Find("/Canvas")!.Transform.Children.Select(c => c.GameObject).Where(o => o.Name is not ("EndOfRun" or "Result" or "RunReport")))
            .Select(o => (o, game.UI.ScreenRect(o))).ToList();
        foreach (var part in strip.SelfAndDescendants())
        {
            var rect = game.UI.ScreenRect(part);
            Assert.True(rect.Left >= 0 && rect.Top >= 0 && rect.Right <= size[0] && rect.Bottom <= size[1], $"{screen}: {part.Transform.Path} {rect} leaves the screen");
            Assert.False(Overlap(rect, meter), $"{screen}: {part.Transform.Path} {rect} covers the speedometer {meter}");
            foreach (var (other, r) in others)
                Assert.False(Overlap(rect, r), $"{screen}: {part.Transform.Path} {rect} covers {other.Transform.Path} {r}");
        }
    }
}
