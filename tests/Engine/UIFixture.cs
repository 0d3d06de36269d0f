/*
 * Gives the UI tests a running game with one scene, plus components that write down what happened
 * to them. The UIFixture constructor creates the recorder and the canvas, lets the test's build
 * callback add elements, and loads the scene. AddButton binds a button's events to the recorder,
 * and Down, Move and Up feed the input and advance one step, so a test acts and then compares Log.
 * The recorder belongs to the scene, so loading the scene again replaces it and Log starts empty.
 */
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Tests;

/// <summary>Collects what bound operations were called with, in order.</summary>
public sealed class UIRecorder : Component
{
    public List<string> Log { get; } = [];

    public void Note(string what) => Log.Add(what);

    public void Hit() => Log.Add("hit");

    public void Count(int n) => Log.Add($"count {n}");

    public void Speed(float v) => Log.Add($"speed {v}");

    public void Direction(SliderDirection d) => Log.Add($"direction {d}");

    /// <summary>
    /// Shares its name with the next method, so the argument's type has to decide: 2 goes to the
    /// int version, 2.5f to this one.
    /// </summary>
    public void Pick(float v) => Log.Add($"pick float {v}");

    public void Pick(int v) => Log.Add($"pick int {v}");

    /// <summary>
    /// Throws so that tests can see whether the exception reaches the caller unwrapped.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// Private, and internal in the method after it: operation lookup has to treat both as missing.
    /// </summary>
    private void Secret() => Log.Add("secret");

    internal void Unused() => Secret();
}

/// <summary>Records, during Update, what the game sees of the input and of a joystick.</summary>
public sealed class InputProbe : Component
{
    public List<string> Seen { get; } = [];

    protected override void Update()
    {
        var input = Game.Input;
        string touch = input.TouchCount > 0 ? input.GetTouch(0).Phase.ToString() : "-";
        // One line per step: touch phase or "-", then P and H for the Space key, then the axes
        // with at most two decimals. With no key down the middle part is empty and leaves two
        // spaces, as in "Began  0.5,0".
        Seen.Add($"{touch} {(input.WasPressed("Space") ? "P" : "")}{(input.IsHeld("Space") ? "H" : "")} {input.GetAxis("Horizontal"):0.##},{input.GetAxis("Vertical"):0.##}");
    }
}

/// <summary>A game with one scene "t": a canvas and a recorder, and whatever the test builds under the canvas.</summary>
public sealed class UIFixture
{
    /// <summary>
    /// build runs inside LoadScene, and again on each later load. Recorder and Probe are assigned
    /// before it, so build may already call AddButton.
    /// </summary>
    public UIFixture(Action<UIFixture, GameObject> build, float screenWidth = 1280, float screenHeight = 720)
    {
        Game = new Game(new GameOptions
        {
            Scenes = new CodeSceneSource().Add("t", (g, root) =>
            {
                var recorder = new GameObject(g, "Recorder", root.Transform);
                Recorder = recorder.AddComponent<UIRecorder>();
                Probe = recorder.AddComponent<InputProbe>();
                var canvas = new GameObject(g, "Canvas", root.Transform);
                canvas.AddComponent<Canvas>();
                build(this, canvas);
            }),
        });
        // Set before the scene loads, so the elements never live at another size.
        Game.UI.ScreenWidth = screenWidth;
        Game.UI.ScreenHeight = screenHeight;
        Game.LoadScene("t");
    }

    public Game Game { get; }

    public UIRecorder Recorder { get; private set; } = null!;

    public InputProbe Probe { get; private set; } = null!;

    public List<string> Log => Recorder.Log;

    /// <summary>
    /// Anchors left out put the element at its parent's centre. Given only anchorMin, both anchors
    /// sit on that point, so Size is the full size; stretching needs anchorMax too.
    /// </summary>
    public static GameObject Element(GameObject parent, string name, Vector2 position, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var obj = new GameObject(parent.Game, name, parent.Transform);
        var rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = anchorMin ?? new Vector2(0.5f);
        rect.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        rect.Pivot = pivot ?? new Vector2(0.5f);
        rect.Position = position;
        rect.Size = size;
        return obj;
    }

    /// <summary>A button whose down, up and click each note "name.down", "name.up", "name.click".</summary>
    public Button AddButton(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = Element(parent, name, position, size);
        var button = obj.AddComponent<Button>();
        button.OnDown.Add(OperationBinding.Resolve(Recorder.GameObject, "Note", $"{name}.down"));
        button.OnUp.Add(OperationBinding.Resolve(Recorder.GameObject, "Note", $"{name}.up"));
        button.OnClick.Add(OperationBinding.Resolve(Recorder.GameObject, "Note", $"{name}.click"));
        return button;
    }

    /// <summary>
    /// The event only takes effect in the step that follows it. Use Game.Input directly to queue
    /// several events before one step.
    /// </summary>
    public void Down(Vector2 at)
    {
        Game.Input.PointerDown(at);
        Game.Step();
    }

    public void Move(Vector2 to)
    {
        Game.Input.PointerMove(to);
        Game.Step();
    }

    public void Up(Vector2 at)
    {
        Game.Input.PointerUp(at);
        Game.Step();
    }
}
