using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Driving;

/// <summary>
/// How much of the cab's on-screen layer shows. While the train runs the layer (and the HUD over it) is drawn
/// translucent (with the information button), so the line shows through the controls; standing, or once the mouse has been used, it is solid again.
/// The key of <see cref="InputNames.HideLayer"/> hides it entirely for driving by keyboard or gamepad (the layer's
/// objects stay active and keep working); moving or clicking the mouse brings it back, and so does the end of the run,
/// whose overlays are on it. A run starts hidden when the stored "CabLayerOff" is not 0 (never written: shown), and
/// follows that setting when it changes mid-run (the pause menu's).
/// </summary>
public sealed class CabLayer : Component
{
    /// <summary>How opaque the layer is while the train runs.</summary>
    [SceneRange(0.1, 1)]
    public float DrivingAlpha = 0.62f;

    /// <summary>Seconds the layer stays solid after the mouse was last used.</summary>
    [SceneRange(0, 60)]
    public float SolidAfterPointer = 3f;

    /// <summary>Paths of the layers faded and hidden with this one where the scene has them: the HUD, the information button.</summary>
    public string[] With = ["/Canvas", "/Info"];

    /// <summary>The layer is hidden.</summary>
    public bool Hidden { get; private set; }

    private float _sincePointer = float.PositiveInfinity;
    private int _setting = -1;
    private List<GameObject> _with = [];

    /// <inheritdoc />
    protected override void Start() => _with = [.. With.Select(Game.Find).OfType<GameObject>()];

    /// <inheritdoc />
    protected override void Update()
    {
        int setting = Game.Store.GetInt(StoreKeys.CabLayerOff) == 0 ? 0 : 1;
        if (setting != _setting) Hidden = setting != 0;
        _setting = setting;

        var input = Game.Input;
        if (input.WasPressed(InputNames.HideLayer)) Hidden = !Hidden;
        _sincePointer += Game.Time.DeltaTime;
        if (PointerUsed(input))
        {
            Hidden = false;
            _sincePointer = 0f;
        }
        if (this.Run().DriveController.gameclear) Hidden = false;

        bool running = this.Run().DriveController.myspeed > CabRates.RunningAbove;
        float alpha = Hidden ? 0f : running && _sincePointer >= SolidAfterPointer ? DrivingAlpha : 1f;
        Apply(GameObject, alpha);
        foreach (var layer in _with) Apply(layer, alpha);
    }

    private static bool PointerUsed(InputState input)
    {
        if (input.GetAxis(InputNames.PointerMoved) != 0f) return true;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    private static void Apply(GameObject layer, float alpha)
    {
        if (layer.GetComponent<Canvas>() is { } canvas) canvas.Alpha = alpha;
    }
}
