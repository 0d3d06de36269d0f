namespace Hizawa.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Lifecycle, as the engine drives it:
/// <list type="number">
/// <item><see cref="Awake"/> (early set-up) once, when its object is first active in a loaded scene.
/// For a newly loaded scene every Awake runs, then every <see cref="Start"/>, then frames.</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> each time the object becomes active or inactive in the hierarchy.</item>
/// <item><see cref="Start"/> (scene start) once, before its first <see cref="Update"/>; an object switched active later
/// gets its Awake at once and its Start at the beginning of the next step.</item>
/// <item><see cref="Update"/> (frame step) every fixed step while the object is active and the component enabled.</item>
/// <item>Trigger enter/stay/exit and <see cref="OnCollisionEnter"/> after the frame step, from the physics pass.</item>
/// <item><see cref="OnDestroy"/> when the object is removed at the end of a step or by a scene load.</item>
/// </list>
/// Public parameterless (or one-argument) methods are operations that on-screen controls can be bound to.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The game this component runs in.</summary>
    public Game Game => GameObject.Game;

    /// <summary>A disabled component gets no Start or Update; its object still takes part in physics.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) _gameObject?.Game.Scenes.StartsMayBeDue();
        }
    }

    /// <summary>Whether <see cref="Update"/> still runs while the game is paused (a pause menu); false for the rest.</summary>
    protected internal virtual bool StepsWhilePaused => false;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Early set-up, once, when the object is first active in a loaded scene.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Each time the object becomes active in the hierarchy (after Awake the first time).</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Each time the object stops being active in the hierarchy, and before removal.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Scene start, once, before the first Update.</summary>
    protected internal virtual void Start() { }

    /// <summary>Frame step.</summary>
    protected internal virtual void Update() { }

    /// <summary>A collider of this object started to overlap another, one of them a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every step while the overlap lasts, after the step it started in.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Two solid colliders started to touch.</summary>
    protected internal virtual void OnCollisionEnter(Collider other) { }

    /// <summary>The object is being removed.</summary>
    protected internal virtual void OnDestroy() { }
}
