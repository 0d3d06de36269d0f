using System.Drawing;
using System.Numerics;

namespace Hizawa.Engine;

/// <summary>
/// Lays out the canvases for the window size and turns the finger into presses and drags of UI controls.
/// <para>The UI follows one finger: the first touch that begins in a step, if it lands on a control. The hit
/// goes to the topmost element in draw order that is active in the hierarchy and catches the finger (an
/// interactable <see cref="Button"/>, a <see cref="Slider"/>, a <see cref="Joystick"/>, or an
/// <see cref="Image"/> with <see cref="Image.RaycastTarget"/>); the press goes to the first control on that
/// element or above it under the canvas, so an icon image on a button presses the button. An image with no
/// control above it swallows the press.</para>
/// <para>Coordinates are screen pixels, x right, y down, origin at the window's top left.</para>
/// </summary>
public sealed class UISystem(Game game)
{
    private readonly Pointer _finger = new();
    private readonly Pointer _scripted = new();
    // Buffers the frame's walks reuse.
    private readonly List<(Canvas Canvas, int Index)> _canvases = [];
    private readonly List<GameObject> _hitOrder = [];

    internal Game Game { get; } = game;

    /// <summary>Window width in pixels, set by the host.</summary>
    public float ScreenWidth { get; set; } = 1280;

    /// <summary>Window height in pixels, set by the host.</summary>
    public float ScreenHeight { get; set; } = 720;

    /// <summary>The control the finger is holding, if any.</summary>
    public Component? Held => _finger.Control;

    /// <summary>Turns this step's touches into UI events; runs first in a step.</summary>
    public void ProcessInput(InputState input)
    {
        DropLost(_finger);
        DropLost(_scripted);
        if (_finger.Control is null)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var touch = input.GetTouch(i);
                if (touch.Phase != TouchPhase.Began) continue;
                _finger.FingerId = touch.FingerId;
                Down(_finger, touch.Position);
                break;
            }
            return;
        }
        if (!input.TryGetTouch(_finger.FingerId, out var t))
        {
            Cancel(_finger);
            return;
        }
        switch (t.Phase)
        {
            case TouchPhase.Ended: Up(_finger, t.Position); break;
            case TouchPhase.Canceled: Cancel(_finger); break;
            default: Move(_finger, t.Position); break;
        }
    }

    /// <summary>Drops the presses and drags of removed objects, without invoking anything.</summary>
    public void Forget(IReadOnlyCollection<GameObject> removed)
    {
        foreach (var p in new[] { _finger, _scripted })
            if (p.Control is not null && removed.Contains(p.Control.GameObject)) Drop(p);
    }

    /// <summary>
    /// Presses and releases at the centre of an element's rectangle, at once, as a finger would. Returns false
    /// and does nothing unless the press there would go to a control on that very element (it is hidden,
    /// covered, non-interactable or not a control).
    /// </summary>
    public bool Tap(GameObject element)
    {
        if (element.IsDestroyed || CanvasOf(element) is null) return false;
        var centre = ScreenCentre(element);
        if (ControlAt(centre)?.GameObject != element) return false;
        var p = new Pointer();
        Down(p, centre);
        Up(p, centre);
        return true;
    }

    /// <summary>A scripted press at a screen position, separate from the finger; ignored while it already holds a control.</summary>
    public void PointerDown(Vector2 position)
    {
        if (_scripted.Control is not null) return;
        Down(_scripted, position);
    }

    /// <summary>Moves the scripted press.</summary>
    public void PointerMove(Vector2 position) => Move(_scripted, position);

    /// <summary>Ends the scripted press at a screen position.</summary>
    public void PointerUp(Vector2 position) => Up(_scripted, position);

    /// <summary>The object that would receive a press at a screen position: the control's, or the blocking image's; null over empty screen.</summary>
    public GameObject? HitTest(Vector2 position)
    {
        var hit = TopmostTarget(position);
        if (hit is null) return null;
        return Receiver(hit)?.GameObject ?? hit;
    }

    /// <summary>Every active element under active canvases that are not hidden, in draw order: canvases by sort order, then scene order (later on top).</summary>
    public IReadOnlyList<GameObject> DrawOrder()
    {
        var order = new List<GameObject>();
        DrawOrder(order);
        return order;
    }

    /// <summary>
    /// The draw order into a list the caller keeps (cleared first), so that a frame's walks allocate nothing:
    /// canvases by sort order, then scene order.
    /// </summary>
    public void DrawOrder(List<GameObject> order)
    {
        order.Clear();
        _canvases.Clear();
        var all = Game.Scenes.AllComponents<Canvas>();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is var c && c.Enabled && !c.Hidden && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed) _canvases.Add((c, _canvases.Count));
        _canvases.Sort(static (a, b) => a.Canvas.SortOrder != b.Canvas.SortOrder ? a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder) : a.Index.CompareTo(b.Index));
        for (int i = 0; i < _canvases.Count; i++)
            foreach (var child in _canvases[i].Canvas.Transform.Children)
                Collect(child.GameObject, order);
    }

    /// <summary>The canvas an element is laid out in: the nearest one on it or above it.</summary>
    public Canvas? CanvasOf(GameObject element)
    {
        for (var o = element; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } canvas) return canvas;
        return null;
    }

    /// <summary>Screen pixels per reference pixel for the element's canvas at the current window size.</summary>
    public float ScaleFactor(GameObject element) => RequireCanvas(element).ScaleFactor(ScreenWidth, ScreenHeight);

    /// <summary>The element's rectangle in screen pixels, y down; a canvas covers the whole window.</summary>
    /// <exception cref="ArgumentException">The object is not under a canvas.</exception>
    public RectangleF ScreenRect(GameObject element)
    {
        var canvas = RequireCanvas(element);
        float scale = canvas.ScaleFactor(ScreenWidth, ScreenHeight);
        var (min, size) = LayoutRect(element, canvas.GameObject, new Vector2(ScreenWidth, ScreenHeight) / scale);
        return new RectangleF(min.X * scale, min.Y * scale, size.X * scale, size.Y * scale);
    }

    /// <summary>The centre of the element's rectangle in screen pixels.</summary>
    public Vector2 ScreenCentre(GameObject element)
    {
        var r = ScreenRect(element);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    private Canvas RequireCanvas(GameObject element) =>
        CanvasOf(element) ?? throw new ArgumentException($"'{element}' is not under a canvas", nameof(element));

    // Reference pixels of the canvas, whose rectangle is the whole window.
    private static (Vector2 Min, Vector2 Size) LayoutRect(GameObject element, GameObject canvas, Vector2 canvasSize)
    {
        if (element == canvas) return (Vector2.Zero, canvasSize);
        var (parentMin, parentSize) = LayoutRect(element.Parent!, canvas, canvasSize);
        var rect = element.GetComponent<UIRect>();
        return rect is null ? (parentMin, parentSize) : rect.Place(parentMin, parentSize);
    }

    private static void Collect(GameObject obj, List<GameObject> order)
    {
        // A canvas inside another is drawn in its own turn.
        if (!obj.ActiveInHierarchy || obj.IsDestroyed || obj.GetComponent<Canvas>() is not null) return;
        order.Add(obj);
        foreach (var child in obj.Transform.Children) Collect(child.GameObject, order);
    }

    private GameObject? TopmostTarget(Vector2 position)
    {
        var order = _hitOrder;
        DrawOrder(order);
        for (int i = order.Count - 1; i >= 0; i--)
            if (CatchesFinger(order[i]) && ScreenRect(order[i]).Contains(position.X, position.Y)) return order[i];
        return null;
    }

    private static bool CatchesFinger(GameObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (!c.Enabled) continue;
            if (c is Button { Interactable: true } or Slider or Joystick or Image { RaycastTarget: true }) return true;
        }
        return false;
    }

    // The first control on the hit element or above it; a non-interactable button there takes the press and does nothing.
    private static Component? Receiver(GameObject hit)
    {
        for (var o = hit; o is not null && o.GetComponent<Canvas>() is null; o = o.Parent)
            foreach (var c in o.Components)
                if (c.Enabled && c is Button or Slider or Joystick) return c;
        return null;
    }

    private Component? ControlAt(Vector2 position)
    {
        var hit = TopmostTarget(position);
        var control = hit is null ? null : Receiver(hit);
        return control is Button { Interactable: false } ? null : control;
    }

    private void Down(Pointer p, Vector2 position)
    {
        p.Control = ControlAt(position);
        switch (p.Control)
        {
            case Button b:
                b.Pressed = true;
                Invoke(b.OnDown);
                break;
            case Slider s:
                s.Dragging = true;
                s.Follow(position, ScreenRect(s.GameObject));
                break;
            case Joystick j:
                j.Dragging = true;
                j.Follow(position, ScreenRect(j.GameObject), ScaleFactor(j.GameObject));
                break;
        }
    }

    private void Move(Pointer p, Vector2 position)
    {
        switch (p.Control)
        {
            case Slider s: s.Follow(position, ScreenRect(s.GameObject)); break;
            case Joystick j: j.Follow(position, ScreenRect(j.GameObject), ScaleFactor(j.GameObject)); break;
        }
    }

    private void Up(Pointer p, Vector2 position)
    {
        var control = p.Control;
        p.Control = null;
        switch (control)
        {
            case Button b:
                // Judged before OnUp runs, which may hide or move the button.
                bool over = ControlAt(position) == b;
                Release(b);
                Invoke(b.OnUp);
                if (over) Invoke(b.OnClick);
                break;
            case Slider s:
                s.Follow(position, ScreenRect(s.GameObject));
                Release(s);
                break;
            case Joystick j:
                j.Recentre();
                Release(j);
                break;
        }
    }

    private static void Cancel(Pointer p)
    {
        var control = p.Control;
        p.Control = null;
        if (control is Joystick j) j.Recentre();
        if (control is null) return;
        Release(control);
        if (control is Button b) Invoke(b.OnUp);
    }

    private static void DropLost(Pointer p)
    {
        if (p.Control is not { } c) return;
        // An object on its way out gets nothing more; one merely switched off hears its press end.
        if (c.GameObject.IsDestroyed) Drop(p);
        else if (!c.GameObject.ActiveInHierarchy || !c.Enabled || c is Button { Interactable: false }) Cancel(p);
    }

    private static void Drop(Pointer p)
    {
        if (p.Control is Joystick j) j.Recentre();
        if (p.Control is not null) Release(p.Control);
        p.Control = null;
    }

    private static void Release(Component control)
    {
        switch (control)
        {
            case Button b: b.Pressed = false; break;
            case Slider s: s.Dragging = false; break;
            case Joystick j: j.Dragging = false; break;
        }
    }

    private static void Invoke(List<OperationBinding> bindings)
    {
        // A binding may edit the list it belongs to.
        foreach (var binding in bindings.ToArray()) binding.Invoke();
    }

    private sealed class Pointer
    {
        public int FingerId { get; set; }

        public Component? Control { get; set; }
    }
}
