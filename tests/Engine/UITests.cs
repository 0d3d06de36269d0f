/*
 * Covers the UI from layout through hit testing and pointer input to the operations that controls
 * call. A test builds its elements through UIFixture, drives them with Down, Move and Up or calls
 * Game.UI directly, and checks screen rects, control state or the recorder's log. Positions are
 * screen pixels with Y growing downwards; on the fixture's default 1280x720 screen the canvas
 * scale is 1, so element units and pixels agree. Layout and the joystick are also checked on other
 * sizes, where the two differ. The last class tests OperationBinding alone, with no pointer
 * involved.
 */
using System.Drawing;
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Tests;

public class UILayoutTests
{
    /// <summary>
    /// The reference size is 1280x720. Match 0 takes the width ratio, 1 the height ratio, and 0.5
    /// their geometric mean: 2560x1080 has ratios 2 and 1.5, so the result is the square root of 3,
    /// or 1.732, where a plain average would give 1.75.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(800, 600, 0.5f, 0.7216878f)]
    [InlineData(2560, 1080, 0.5f, 1.7320508f)]
    [InlineData(2560, 1080, 0f, 2f)]
    [InlineData(2560, 1080, 1f, 1.5f)]
    [InlineData(800, 600, 0f, 0.625f)]
    [InlineData(640, 720, 0.5f, 0.7071068f)]
    public void Canvas_scale_blends_width_and_height_ratios_logarithmically(float width, float height, float match, float expected)
    {
        // ScaleFactor depends only on its arguments and the canvas's own setting, so no game or
        // scene is needed.
        var canvas = new Canvas { MatchWidthOrHeight = match };
        Assert.Equal(expected, canvas.ScaleFactor(width, height), 5);
    }

    /// <summary>
    /// s is the canvas scale for each window size, repeated from the test above. The elements are
    /// given in reference units, so the expected rects multiply offsets and sizes by s while w and
    /// h stay in real pixels.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 600, 0.7216878f)]
    [InlineData(2560, 1080, 1.7320508f)]
    public void Anchored_and_stretched_elements_land_where_expected_at_any_window_size(float w, float h, float s)
    {
        // Between separate anchors, Size is added to the stretched span instead of being the size
        // itself. TopBar's -40 leaves 20 free at each side, and Inset's -100 leaves 50 all round.
        var f = new UIFixture((_, canvas) =>
        {
            UIFixture.Element(canvas, "TopLeft", new(20, 10), new(100, 40), anchorMin: Vector2.Zero, pivot: Vector2.Zero);
            UIFixture.Element(canvas, "BottomRight", new(-20, -10), new(100, 40), anchorMin: Vector2.One, pivot: Vector2.One);
            UIFixture.Element(canvas, "TopBar", Vector2.Zero, new(-40, 60), anchorMin: Vector2.Zero, anchorMax: new(1, 0), pivot: new(0.5f, 0));
            UIFixture.Element(canvas, "Inset", Vector2.Zero, new(-100, -100), anchorMin: Vector2.Zero, anchorMax: Vector2.One);
            UIFixture.Element(canvas, "BelowCentre", new(0, 100), new(200, 100));
            UIFixture.Element(canvas, "PivotTopLeft", new(10, 20), new(30, 30), pivot: Vector2.Zero);
        }, w, h);

        AssertRect(new(20 * s, 10 * s, 100 * s, 40 * s), f, "Canvas/TopLeft");
        // The element's own bottom-right corner is its pivot, 20 in from the right edge; with a
        // width of 100 its left side is at w - 120 * s.
        AssertRect(new(w - 120 * s, h - 50 * s, 100 * s, 40 * s), f, "Canvas/BottomRight");
        AssertRect(new(20 * s, 0, w - 40 * s, 60 * s), f, "Canvas/TopBar");
        AssertRect(new(50 * s, 50 * s, w - 100 * s, h - 100 * s), f, "Canvas/Inset");
        // The pivot is the centre and lies 100 below the middle of the screen. Half the height of
        // 100 brings the top edge to +50.
        AssertRect(new(w / 2 - 100 * s, h / 2 + 50 * s, 200 * s, 100 * s), f, "Canvas/BelowCentre");
        AssertRect(new(w / 2 + 10 * s, h / 2 + 20 * s, 30 * s, 30 * s), f, "Canvas/PivotTopLeft");
        // The canvas object itself covers the whole window and is not scaled.
        AssertRect(new(0, 0, w, h), f, "Canvas");
    }

    [Fact]
    public void Nested_rects_are_placed_inside_their_parents()
    {
        // Covers stretching inside a fixed panel, a corner anchor inside that, and an object
        // without a UIRect in the chain.
        var f = new UIFixture((_, canvas) =>
        {
            var panel = UIFixture.Element(canvas, "Panel", new(0, 0), new(400, 300), anchorMin: Vector2.One, pivot: Vector2.One);
            var inner = UIFixture.Element(panel, "Inner", Vector2.Zero, new(-40, -40), anchorMin: Vector2.Zero, anchorMax: Vector2.One);
            UIFixture.Element(inner, "Corner", new(5, -5), new(50, 50), anchorMin: new(0, 1), pivot: new(0, 1));
            var group = new GameObject(inner.Game, "Group", inner.Transform);
            UIFixture.Element(group, "Half", Vector2.Zero, Vector2.Zero, anchorMin: new(0.5f, 0), anchorMax: Vector2.One);
        }, 1920, 1080);

        // Panel: bottom-right corner, 400x300 reference pixels = 600x450 screen pixels at scale 1.5.
        AssertRect(new(1320, 630, 600, 450), f, "Canvas/Panel");
        // Inner is 40 units smaller than Panel, so 20 units or 30 pixels are free at each side:
        // 1320 + 30 = 1350 and 600 - 60 = 540.
        AssertRect(new(1350, 660, 540, 390), f, "Canvas/Panel/Inner");
        // Inner's bottom-left corner is (1350, 1050). The offset (5, -5) makes (1357.5, 1042.5),
        // and since the pivot is the element's bottom-left, its top lies 75 higher at 967.5.
        AssertRect(new(1357.5f, 967.5f, 75, 75), f, "Canvas/Panel/Inner/Corner");
        // An object without a rect fills its parent.
        AssertRect(new(1350, 660, 540, 390), f, "Canvas/Panel/Inner/Group");
        // Anchored from the middle to the right edge of Group with no extra size, so it starts at
        // 1350 + 270 = 1620 and is 270 wide.
        AssertRect(new(1620, 660, 270, 390), f, "Canvas/Panel/Inner/Group/Half");
    }

    /// <summary>
    /// A canvas nested in another is drawn by its own sort order and not with its parent: N1 comes
    /// after B2 although it sits below B1. Hiding an object removes its children as well, and a
    /// disabled canvas contributes nothing.
    /// </summary>
    [Fact]
    public void Draw_order_is_canvases_by_sort_order_then_scene_order_without_hidden_elements()
    {
        var game = new Game(new GameOptions
        {
            Scenes = new CodeSceneSource().Add("t", (g, root) =>
            {
                var top = new GameObject(g, "Top", root.Transform);
                top.AddComponent<Canvas>().SortOrder = 2;
                new GameObject(g, "T1", top.Transform);
                var bottom = new GameObject(g, "Bottom", root.Transform);
                bottom.AddComponent<Canvas>();
                var b1 = new GameObject(g, "B1", bottom.Transform);
                new GameObject(g, "B1a", b1.Transform);
                var hidden = new GameObject(g, "Hidden", bottom.Transform);
                new GameObject(g, "UnderHidden", hidden.Transform);
                hidden.SetActive(false);
                new GameObject(g, "B2", bottom.Transform);
                var nested = new GameObject(g, "Nested", b1.Transform);
                nested.AddComponent<Canvas>().SortOrder = 1;
                new GameObject(g, "N1", nested.Transform);
                var off = new GameObject(g, "Off", root.Transform);
                off.AddComponent<Canvas>().Enabled = false;
                new GameObject(g, "O1", off.Transform);
            }),
        });
        game.LoadScene("t");

        // The canvas objects are not in the list themselves, only what is below them.
        Assert.Equal(["B1", "B1a", "B2", "N1", "T1"], game.UI.DrawOrder().Select(o => o.Name));
    }

    [Fact]
    public void An_object_outside_any_canvas_has_no_screen_rect()
    {
        // Nothing is built; the recorder serves as the object under test because it hangs from the
        // scene root, beside the canvas.
        var f = new UIFixture((_, _) => { });
        var ex = Assert.Throws<ArgumentException>(() => f.Game.UI.ScreenRect(f.Recorder.GameObject));
        Assert.Contains("'Recorder' is not under a canvas", ex.Message);
        // ScreenRect throws for such an object, while Tap reports the same situation by returning
        // false.
        Assert.False(f.Game.UI.Tap(f.Recorder.GameObject));
    }

    /// <summary>
    /// Compares within a hundredth of a pixel, because the scales are rounded decimals. f.Game.Find
    /// must find the path, or the call fails before the comparison.
    /// </summary>
    private static void AssertRect(RectangleF expected, UIFixture f, string path)
    {
        var actual = f.Game.UI.ScreenRect(f.Game.Find(path)!);
        Assert.True(
            Math.Abs(expected.X - actual.X) < 0.01 && Math.Abs(expected.Y - actual.Y) < 0.01 &&
            Math.Abs(expected.Width - actual.Width) < 0.01 && Math.Abs(expected.Height - actual.Height) < 0.01,
            $"{path}: expected {expected}, got {actual}");
    }
}

public class UIButtonTests
{
    /// <summary>
    /// The middle of the fixture's default screen. A 200x100 button placed there covers X 540 to
    /// 740 and Y 310 to 410.
    /// </summary>
    private static Vector2 Centre => new(640, 360);

    /// <summary>
    /// Near the top-left corner, clear of the elements these tests place.
    /// </summary>
    private static Vector2 Outside => new(10, 10);

    /// <summary>
    /// Up is reported before click. Waiting, or moving to X 690, which is still on the button, adds
    /// nothing to the log.
    /// </summary>
    [Fact]
    public void A_press_goes_down_holds_and_clicks_on_release_over_the_button()
    {
        Button button = null!;
        var f = new UIFixture((f, canvas) => button = f.AddButton(canvas, "Go", Vector2.Zero, new(200, 100)));

        f.Down(Centre);
        Assert.True(button.Pressed);
        Assert.Equal(["Go.down"], f.Log);
        f.Game.Step(3);
        f.Move(Centre + new Vector2(50, 0));
        Assert.True(button.Pressed);
        Assert.Equal(["Go.down"], f.Log);

        f.Up(Centre);
        Assert.False(button.Pressed);
        Assert.Equal(["Go.down", "Go.up", "Go.click"], f.Log);
        f.Game.Step(2);
        Assert.Equal(3, f.Log.Count);
    }

    /// <summary>
    /// Sliding off does not end the press; the button stays pressed until the finger lifts. Where
    /// it lifts then decides whether a click follows.
    /// </summary>
    [Fact]
    public void Releasing_outside_the_button_ends_the_press_without_a_click()
    {
        Button button = null!;
        var f = new UIFixture((f, canvas) => button = f.AddButton(canvas, "Go", Vector2.Zero, new(200, 100)));
        f.Down(Centre);
        f.Move(Outside);
        Assert.True(button.Pressed);
        f.Up(Outside);
        Assert.False(button.Pressed);
        Assert.Equal(["Go.down", "Go.up"], f.Log);
    }

    /// <summary>
    /// Down and up are queued before a single step and are handled one per step. A tap shorter than
    /// a frame therefore still gives the button a full step in the pressed state.
    /// </summary>
    [Fact]
    public void A_press_and_release_between_two_steps_still_clicks()
    {
        var f = new UIFixture((f, canvas) => f.AddButton(canvas, "Go", Vector2.Zero, new(200, 100)));
        f.Game.Input.PointerDown(Centre);
        f.Game.Input.PointerUp(Centre);
        f.Game.Step();
        Assert.Equal(["Go.down"], f.Log);
        f.Game.Step();
        Assert.Equal(["Go.down", "Go.up", "Go.click"], f.Log);
    }

    /// <summary>
    /// Switching the button off ends its press at the next step, with an up but no click. Switching
    /// it on again does not revive the press, so the finger's later release goes unnoticed.
    /// </summary>
    [Fact]
    public void A_button_switched_off_while_pressed_releases_without_a_click()
    {
        Button button = null!;
        var f = new UIFixture((f, canvas) => button = f.AddButton(canvas, "Go", Vector2.Zero, new(200, 100)));
        f.Down(Centre);
        button.GameObject.SetActive(false);
        f.Game.Step();
        Assert.False(button.Pressed);
        Assert.Equal(["Go.down", "Go.up"], f.Log);

        button.GameObject.SetActive(true);
        f.Up(Centre);
        Assert.Equal(["Go.down", "Go.up"], f.Log);
    }

    /// <summary>
    /// There is no step between the change and the release here: the button's state is looked at
    /// when the release is handled, and the click is dropped.
    /// </summary>
    [Fact]
    public void A_button_made_non_interactable_while_pressed_releases_without_a_click()
    {
        Button button = null!;
        var f = new UIFixture((f, canvas) => button = f.AddButton(canvas, "Go", Vector2.Zero, new(200, 100)));
        f.Down(Centre);
        button.Interactable = false;
        f.Up(Centre);
        Assert.Equal(["Go.down", "Go.up"], f.Log);
    }

    /// <summary>
    /// A cancel behaves like lifting the finger somewhere else: the button gets its up, so nothing
    /// stays pressed, but no click.
    /// </summary>
    [Fact]
    public void A_finger_cancelled_by_the_host_releases_without_a_click()
    {
        var f = new UIFixture((f, canvas) => f.AddButton(canvas, "Go", Vector2.Zero, new(200, 100)));
        f.Down(Centre);
        f.Game.Input.PointerCancel();
        f.Game.Step(2);
        Assert.Equal(["Go.down", "Go.up"], f.Log);
    }

    /// <summary>
    /// Unlike a hidden button, a destroyed one gets no up either. Held has to be cleared by the
    /// next step, or the UI would keep hold of a dead object.
    /// </summary>
    [Fact]
    public void A_pressed_button_that_is_removed_is_forgotten_without_invoking_anything()
    {
        Button button = null!;
        var f = new UIFixture((f, canvas) => button = f.AddButton(canvas, "Go", Vector2.Zero, new(200, 100)));
        f.Down(Centre);
        f.Game.Destroy(button.GameObject);
        f.Game.Step();
        Assert.Null(f.Game.UI.Held);
        f.Up(Centre);
        Assert.Equal(["Go.down"], f.Log);
    }

    /// <summary>
    /// LoadScene runs the build callback again, with a new recorder and a new button under the same
    /// finger. Log reads the new recorder, so the down noted before the load is not in it, and an
    /// empty list means the new button was left alone.
    /// </summary>
    [Fact]
    public void A_finger_held_across_a_scene_load_does_not_press_the_new_scenes_button()
    {
        var f = new UIFixture((f, canvas) => f.AddButton(canvas, "Go", Vector2.Zero, new(200, 100)));
        f.Down(Centre);
        f.Game.LoadScene("t");
        f.Game.Step(2);
        f.Up(Centre);
        Assert.Empty(f.Log);
    }

    /// <summary>
    /// Later siblings lie on top. Lower covers X 540 to 740 and Upper 590 to 790, so the centre at
    /// 640 belongs to both and 560 to Lower alone.
    /// </summary>
    [Fact]
    public void The_topmost_element_takes_the_press()
    {
        GameObject lower = null!, upper = null!;
        var f = new UIFixture((f, canvas) =>
        {
            lower = f.AddButton(canvas, "Lower", Vector2.Zero, new(200, 100)).GameObject;
            upper = f.AddButton(canvas, "Upper", new(50, 0), new(200, 100)).GameObject;
        });

        f.Down(Centre);
        f.Up(Centre);
        Assert.Equal(["Upper.down", "Upper.up", "Upper.click"], f.Log);
        // Only the lower one reaches this far left.
        Assert.Equal(lower, f.Game.UI.HitTest(new(560, 360)));

        f.Log.Clear();
        // With Upper hidden, the same press falls through to Lower.
        upper.SetActive(false);
        f.Down(Centre);
        f.Up(Centre);
        Assert.Equal(["Lower.down", "Lower.up", "Lower.click"], f.Log);
    }

    /// <summary>
    /// Later is a sibling that follows the first canvas, so scene order alone would put Low on top.
    /// The sort order of 5 has to win over that.
    /// </summary>
    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_hit_first_whatever_the_scene_order()
    {
        var f = new UIFixture((f, canvas) =>
        {
            canvas.GetComponent<Canvas>()!.SortOrder = 5;
            f.AddButton(canvas, "High", Vector2.Zero, new(200, 100));
            var later = new GameObject(canvas.Game, "Later", canvas.Transform.Parent);
            later.AddComponent<Canvas>();
            f.AddButton(later, "Low", Vector2.Zero, new(200, 100));
        });
        f.Down(Centre);
        f.Up(Centre);
        Assert.Equal(["High.down", "High.up", "High.click"], f.Log);
    }

    /// <summary>
    /// The cover has no operations of its own, so a blocked press leaves the log empty. Hiding it,
    /// or no longer making it a raycast target, lets the press reach the button below.
    /// </summary>
    [Theory]
    [InlineData(true, true, "")]
    [InlineData(false, true, "Under.down Under.up Under.click")]
    [InlineData(true, false, "Under.down Under.up Under.click")]
    public void A_raycast_image_blocks_what_is_under_it_unless_hidden_or_not_a_target(bool raycastTarget, bool active, string expected)
    {
        var f = new UIFixture((f, canvas) =>
        {
            f.AddButton(canvas, "Under", Vector2.Zero, new(200, 100));
            var cover = UIFixture.Element(canvas, "Cover", Vector2.Zero, new(400, 400));
            cover.AddComponent<Image>().RaycastTarget = raycastTarget;
            cover.SetActive(active);
        });
        f.Down(Centre);
        f.Up(Centre);
        Assert.Equal(expected, string.Join(' ', f.Log));
    }

    /// <summary>
    /// Inside is active itself and would be on top; only its parent is hidden. Showing the parent
    /// is enough to make it the hit.
    /// </summary>
    [Fact]
    public void Elements_under_a_hidden_parent_are_not_hit()
    {
        var f = new UIFixture((f, canvas) =>
        {
            f.AddButton(canvas, "Under", Vector2.Zero, new(200, 100));
            var panel = UIFixture.Element(canvas, "Panel", Vector2.Zero, new(400, 400));
            f.AddButton(panel, "Inside", Vector2.Zero, new(200, 100));
            panel.SetActive(false);
        });
        Assert.Equal("Under", f.Game.UI.HitTest(Centre)?.Name);
        // Found by its bare name although it lies under Canvas and is inactive.
        f.Game.Find("Panel")!.SetActive(true);
        Assert.Equal("Inside", f.Game.UI.HitTest(Centre)?.Name);
    }

    /// <summary>
    /// The icon is a raycast target lying over the button, yet the hit test answers with the button
    /// that contains it. Without this, a picture on a button would swallow the presses.
    /// </summary>
    [Fact]
    public void An_image_on_a_button_passes_the_press_to_the_button()
    {
        var f = new UIFixture((f, canvas) =>
        {
            var button = f.AddButton(canvas, "Go", Vector2.Zero, new(200, 100));
            var icon = UIFixture.Element(button.GameObject, "Icon", Vector2.Zero, new(40, 40));
            icon.AddComponent<Image>().RaycastTarget = true;
        });
        Assert.Equal("Go", f.Game.UI.HitTest(Centre)?.Name);
        f.Down(Centre);
        f.Up(Centre);
        Assert.Equal(["Go.down", "Go.up", "Go.click"], f.Log);
    }

    /// <summary>
    /// The disabled button lies on top and is skipped, unlike a raycast image, which blocks. The
    /// press goes to the next control below.
    /// </summary>
    [Fact]
    public void A_non_interactable_button_lets_the_finger_through_to_what_is_under_it()
    {
        var f = new UIFixture((f, canvas) =>
        {
            f.AddButton(canvas, "Under", Vector2.Zero, new(200, 100));
            f.AddButton(canvas, "Off", Vector2.Zero, new(200, 100)).Interactable = false;
        });
        f.Down(Centre);
        f.Up(Centre);
        Assert.Equal(["Under.down", "Under.up", "Under.click"], f.Log);
    }

    /// <summary>
    /// Covered lies wholly beneath Cover, so a tap on it is refused, and Cover is not clicked in
    /// its place. A refused tap leaves no trace in the log.
    /// </summary>
    [Fact]
    public void Tap_clicks_a_visible_button_through_the_same_hit_test()
    {
        Button go = null!, covered = null!, hidden = null!, off = null!;
        var f = new UIFixture((f, canvas) =>
        {
            go = f.AddButton(canvas, "Go", new(-400, 0), new(100, 100));
            covered = f.AddButton(canvas, "Covered", Vector2.Zero, new(100, 100));
            f.AddButton(canvas, "Cover", Vector2.Zero, new(300, 300));
            hidden = f.AddButton(canvas, "Hidden", new(400, 0), new(100, 100));
            hidden.GameObject.SetActive(false);
            off = f.AddButton(canvas, "Off", new(400, 200), new(100, 100));
            off.Interactable = false;
        });

        Assert.False(f.Game.UI.Tap(covered.GameObject));
        Assert.False(f.Game.UI.Tap(hidden.GameObject));
        Assert.False(f.Game.UI.Tap(off.GameObject));
        Assert.Empty(f.Log);

        // A tap delivers down, up and click before it returns; no step is needed.
        Assert.True(f.Game.UI.Tap(go.GameObject));
        Assert.Equal(["Go.down", "Go.up", "Go.click"], f.Log);
        Assert.False(go.Pressed);
    }

    /// <summary>
    /// Calls Game.UI directly, past Game.Input, so each call acts at once. A second PointerDown
    /// while one is held changes nothing, and the excursion outside does not matter because the
    /// release is back on the button. Held is about the finger only and stays null.
    /// </summary>
    [Fact]
    public void A_scripted_press_holds_a_button_across_steps_apart_from_the_finger()
    {
        Button button = null!;
        var f = new UIFixture((f, canvas) => button = f.AddButton(canvas, "Go", Vector2.Zero, new(200, 100)));
        f.Game.UI.PointerDown(Centre);
        f.Game.UI.PointerDown(Outside);
        f.Game.Step(3);
        Assert.True(button.Pressed);
        Assert.Null(f.Game.UI.Held);
        f.Game.UI.PointerMove(Outside);
        f.Game.UI.PointerUp(Centre);
        Assert.Equal(["Go.down", "Go.up", "Go.click"], f.Log);
        Assert.False(button.Pressed);
    }

    /// <summary>
    /// The tap's three entries fall between the finger's down and up: a scripted press is kept
    /// apart from the real one, and Held still gets its click afterwards.
    /// </summary>
    [Fact]
    public void Tap_does_not_disturb_the_finger_holding_another_button()
    {
        Button held = null!, other = null!;
        var f = new UIFixture((f, canvas) =>
        {
            held = f.AddButton(canvas, "Held", Vector2.Zero, new(100, 100));
            other = f.AddButton(canvas, "Other", new(300, 0), new(100, 100));
        });
        f.Down(Centre);
        Assert.True(f.Game.UI.Tap(other.GameObject));
        Assert.True(held.Pressed);
        f.Up(Centre);
        Assert.Equal(["Held.down", "Other.down", "Other.up", "Other.click", "Held.up", "Held.click"], f.Log);
    }
}

public class UISliderAndJoystickTests
{
    // A 200x200 slider centred on a 1280x720 screen: x 540..740, y 260..460. The press is a quarter of the
    // way in from the left and from the top.
    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 2.5f)]
    [InlineData(SliderDirection.RightToLeft, false, 7.5f)]
    [InlineData(SliderDirection.TopToBottom, false, 2.5f)]
    [InlineData(SliderDirection.BottomToTop, false, 7.5f)]
    [InlineData(SliderDirection.LeftToRight, true, 3f)]
    [InlineData(SliderDirection.BottomToTop, true, 8f)]
    public void Pressing_a_slider_maps_the_finger_along_its_direction(SliderDirection direction, bool whole, float expected)
    {
        Slider slider = null!;
        var f = new UIFixture((_, canvas) =>
        {
            slider = UIFixture.Element(canvas, "S", Vector2.Zero, new(200, 200)).AddComponent<Slider>();
            slider.MaxValue = 10;
            slider.Direction = direction;
            slider.WholeNumbers = whole;
        });
        // 590 is 50 of 200 pixels from the left, and 310 is 50 of 200 from the top, so the
        // fraction is 0.25, or 0.75 for the two reversed directions. With whole numbers 2.5
        // becomes 3 and 7.5 becomes 8, so halves round up; rounding to even would give 2 for the
        // first.
        f.Down(new Vector2(590, 310));
        Assert.True(slider.Dragging);
        Assert.Equal(expected, slider.Value, 4);
    }

    /// <summary>
    /// Position to value, for X 540 to 740 and -5 to 5: 640 gives 0, 643 gives 0.15 and rounds to
    /// 0, and 2000 is clamped to 5. Y plays no part, so the finger may wander off vertically.
    /// </summary>
    [Fact]
    public void Dragging_follows_the_finger_outside_the_slider_and_reports_each_change()
    {
        Slider slider = null!;
        var f = new UIFixture((f, canvas) =>
        {
            slider = UIFixture.Element(canvas, "S", Vector2.Zero, new(200, 40)).AddComponent<Slider>();
            slider.MinValue = -5;
            slider.MaxValue = 5;
            slider.WholeNumbers = true;
            slider.OnValueChanged.Add(OperationBinding.Resolve(f.Recorder.GameObject, "Hit", null));
        });

        f.Down(new Vector2(640, 360));
        Assert.Equal(0f, slider.Value);
        f.Move(new Vector2(643, 500));
        f.Move(new Vector2(2000, 900));
        Assert.Equal(5f, slider.Value);
        // A step without movement must not report the same value again.
        f.Game.Step();
        // The release position still counts and takes the slider to its other end; only the moves
        // after it are ignored.
        f.Up(new Vector2(-300, 0));
        Assert.Equal(-5f, slider.Value);
        Assert.False(slider.Dragging);
        // 0 was already the value; rounding kept 643 at 0; then 5 and -5.
        Assert.Equal(["hit", "hit"], f.Log);
        f.Move(new Vector2(640, 360));
        Assert.Equal(-5f, slider.Value);
    }

    /// <summary>
    /// A range written backwards, from 10 to 0, still accepts 3 unchanged. The last two rows have
    /// limits that are not whole, and the rounded result still lies between them.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 10f, true, 4.5f, 5f)]
    [InlineData(0f, 10f, true, 4.49f, 4f)]
    [InlineData(10f, 0f, false, 3f, 3f)]
    [InlineData(0.5f, 2.5f, true, 2.4f, 2f)]
    [InlineData(0.5f, 2.5f, true, 0.6f, 1f)]
    public void Setting_a_slider_clamps_and_rounds(float min, float max, bool whole, float input, float expected)
    {
        // Works on a slider outside any game, so clamping and rounding do not depend on a scene.
        var slider = new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole };
        slider.SetValueWithoutNotify(input);
        Assert.Equal(expected, slider.Value, 5);
    }

    /// <summary>
    /// Value is set beyond its limit while the scene is being built, as a scene file might do. It
    /// is corrected by the time loading is done, with no step: 7.2 becomes 3.
    /// </summary>
    [Fact]
    public void A_value_written_by_the_scene_is_brought_into_range_on_load()
    {
        Slider slider = null!;
        _ = new UIFixture((_, canvas) =>
        {
            slider = UIFixture.Element(canvas, "S", Vector2.Zero, new(200, 40)).AddComponent<Slider>();
            slider.MaxValue = 3;
            slider.WholeNumbers = true;
            slider.Value = 7.2f;
        });
        Assert.Equal(3f, slider.Value);
    }

    /// <summary>
    /// Full deflection is one radius from the centre, in canvas units times the canvas scale. 75 of
    /// 150 pixels gives 0.5, and the knob is reported in canvas units, 75 / 1.5 = 50. Vertical is
    /// positive upwards although screen Y grows downwards.
    /// </summary>
    [Fact]
    public void A_joystick_deflects_with_the_finger_inside_the_unit_circle_and_recentres()
    {
        Joystick stick = null!;
        var f = new UIFixture((_, canvas) =>
        {
            stick = UIFixture.Element(canvas, "Stick", Vector2.Zero, new(200, 200)).AddComponent<Joystick>();
            stick.Radius = 100;
        }, 1920, 1080);
        var centre = new Vector2(960, 540);

        // Scale 1.5: the radius is 150 screen pixels.
        f.Down(centre + new Vector2(75, 0));
        Assert.Equal((0.5f, 0f), (stick.Horizontal, stick.Vertical));
        Assert.Equal(new Vector2(50, 0), stick.Knob);
        f.Move(centre + new Vector2(0, -600));
        Assert.Equal((0f, 1f), (stick.Horizontal, stick.Vertical));
        // Far beyond the radius and diagonal: the deflection is cut to length 1, so each axis has
        // the square root of 0.5, about 0.71, and not 1.
        f.Move(centre + new Vector2(-600, 600));
        Assert.Equal(-MathF.Sqrt(0.5f), stick.Horizontal, 5);
        Assert.Equal(-MathF.Sqrt(0.5f), stick.Vertical, 5);
        f.Up(centre + new Vector2(-600, 600));
        Assert.Equal((0f, 0f, false), (stick.Horizontal, stick.Vertical, stick.Dragging));

        // Only the last four entries belong to the four steps above. Each shows the axis values of
        // that same step, so the joystick has been handled before components run their Update, and
        // the axes are back at 0 in the step that ends the touch.
        Assert.Equal(["Began  0.5,0", "Moved  0,1", "Moved  -0.71,-0.71", "Ended  0,0"], f.Probe.Seen.Skip(f.Probe.Seen.Count - 4));
    }

    /// <summary>
    /// An untouched stick must not write zeroes, or it would wipe out a value set from elsewhere,
    /// here -0.3. Removing it in the middle of a drag has to clear the axes, since no release will
    /// ever reach it.
    /// </summary>
    [Fact]
    public void An_idle_joystick_leaves_its_axes_to_other_writers_and_a_removed_one_zeroes_them()
    {
        Joystick stick = null!;
        var f = new UIFixture((_, canvas) =>
            stick = UIFixture.Element(canvas, "Stick", Vector2.Zero, new(200, 200)).AddComponent<Joystick>());
        f.Game.Input.SetAxis("Horizontal", -0.3f);
        f.Game.Step();
        Assert.Equal(-0.3f, f.Game.Input.GetAxis("Horizontal"));

        // 50 pixels right of the centre gives 0.5, so the stick's radius is 100 when none is set.
        f.Down(new Vector2(690, 360));
        Assert.Equal(0.5f, f.Game.Input.GetAxis("Horizontal"));
        f.Game.Destroy(stick.GameObject);
        f.Game.Step();
        Assert.Equal(0f, f.Game.Input.GetAxis("Horizontal"));
    }
}

public class OperationBindingTests
{
    /// <summary>
    /// Returns an object with a UIRect ahead of its UIRecorder, so the lookup has to pass over a
    /// component without the operation. Each call builds a new game, so logs are not shared between
    /// tests.
    /// </summary>
    private static GameObject Target()
    {
        GameObject target = null!;
        _ = new UIFixture((_, canvas) =>
        {
            target = new GameObject(canvas.Game, "P0", canvas.Transform);
            target.AddComponent<UIRect>();
            target.AddComponent<UIRecorder>();
        });
        return target;
    }

    /// <summary>
    /// A method that exists but is not public is reported as missing. An argument that does not fit
    /// is named with its type and value, and 1.5 is refused for an int although 3f is accepted in
    /// the test below: only a number without a fraction converts.
    /// </summary>
    [Theory]
    [InlineData("TappedX", null, "no component on 'Canvas/P0' has a public operation 'TappedX'")]
    [InlineData("Secret", null, "no component on 'Canvas/P0' has a public operation 'Secret'")]
    [InlineData("Unused", null, "no component on 'Canvas/P0' has a public operation 'Unused'")]
    [InlineData("Hit", 3, "no component on 'Canvas/P0' has a public operation 'Hit' taking Int32 3")]
    [InlineData("Count", null, "no component on 'Canvas/P0' has a public operation 'Count' taking no argument")]
    [InlineData("Count", "three", "no component on 'Canvas/P0' has a public operation 'Count' taking String \"three\"")]
    [InlineData("Count", 1.5f, "no component on 'Canvas/P0' has a public operation 'Count' taking Single 1.5")]
    [InlineData("Direction", "Sideways", "no component on 'Canvas/P0' has a public operation 'Direction' taking String \"Sideways\"")]
    public void Resolving_a_missing_operation_says_what_was_looked_for(string method, object? argument, string message)
    {
        // The failure comes from Resolve and not from Invoke, so a bad binding shows up when it is
        // made and not at the first press.
        var ex = Assert.Throws<ArgumentException>(() => OperationBinding.Resolve(Target(), method, argument));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Conversions that have to work: 3f to the int 3, 2 to a float, and an enum value by name or
    /// by number, where 1 is RightToLeft.
    /// </summary>
    [Theory]
    [InlineData("Hit", null, "hit")]
    [InlineData("Count", 3, "count 3")]
    [InlineData("Count", 3f, "count 3")]
    [InlineData("Speed", 2, "speed 2")]
    [InlineData("Direction", "TopToBottom", "direction TopToBottom")]
    [InlineData("Direction", 1, "direction RightToLeft")]
    [InlineData("Pick", 2, "pick int 2")]
    [InlineData("Pick", 2.5f, "pick float 2.5")]
    [InlineData("Note", "x", "x")]
    public void A_resolved_operation_is_invoked_with_its_argument(string method, object? argument, string expected)
    {
        var target = Target();
        var binding = OperationBinding.Resolve(target, method, argument);
        Assert.Same(target.GetComponent<UIRecorder>(), binding.Target);
        // The binding keeps the argument as it was given: for Count with 3f this is still the
        // float and not the converted int.
        Assert.Equal((method, argument), (binding.Method, binding.Argument));
        binding.Invoke();
        // Invoked twice to show that a binding can be used again.
        binding.Invoke();
        Assert.Equal([expected, expected], target.GetComponent<UIRecorder>()!.Log);
    }

    [Fact]
    public void The_first_component_with_the_operation_wins_and_errors_inside_it_come_out_as_they_are()
    {
        var target = Target();
        // A second component with the same operations; the first one on the object gets the call
        // and this one must stay untouched.
        var second = (UIRecorder)target.AddComponent(new UIRecorder());
        OperationBinding.Resolve(target, "Hit", null).Invoke();
        Assert.Equal(["hit"], target.GetComponent<UIRecorder>()!.Log);
        Assert.Empty(second.Log);

        // Assert.Throws wants exactly this type, so an exception wrapped by a reflection call
        // would fail the test.
        var ex = Assert.Throws<InvalidOperationException>(() => OperationBinding.Resolve(target, "Boom", null).Invoke());
        Assert.Equal("boom", ex.Message);
    }
}
