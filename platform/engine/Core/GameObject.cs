namespace Hizawa.Engine;

/// <summary>An object of a scene: a name, a tag, active flags, a transform, children and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an object under a parent, or at the top of the active scene when none is given.</summary>
    public GameObject(Game game, string name, Transform? parent = null)
        : this(game, name)
    {
        Transform.SetParent(parent ?? game.Scenes.ActiveRoot.Transform, keepWorldPose: false);
    }

    // A root: the scene root or the root that keeps objects alive across loads.
    internal GameObject(Game game, string name)
    {
        Game = game;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    /// <summary>The game this object lives in.</summary>
    public Game Game { get; }

    /// <summary>The name components find it by.</summary>
    public string Name { get; set; }

    /// <summary>The tag components find it by; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>Its own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Components in the order they were added.</summary>
    public ReadOnlyItems<Component> Components => new(_components);

    /// <summary>Set when removal has been asked for; the object goes at the end of the step.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The parent object, or null.</summary>
    public GameObject? Parent => Transform.Parent?.GameObject;

    /// <summary>Switches the object on or off; components of objects that become active get their set-up.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Adds a component; it is set up at once when the object is already active in a loaded scene.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component instance.</summary>
    public Component AddComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Game.Scenes.ComponentAdded(this, component);
        return component;
    }

    /// <summary>The first component of a type (or derived type), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    /// <summary>The first component assignable to the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>All components of a type on this object.</summary>
    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    /// <summary>The first component of a type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object and every descendant, in scene order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children)
            foreach (var d in child.GameObject.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Whether the object or an ancestor has the given object as parent chain member.</summary>
    public bool IsDescendantOf(GameObject other)
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject == other) return true;
        return false;
    }

    /// <inheritdoc />
    public override string ToString() => Transform.Path.Length > 0 ? Transform.Path : Name;

    internal void OnParentChanged()
    {
        RefreshActive();
        Game.Scenes.HierarchyChanged();
    }

    private void RefreshActive()
    {
        bool now = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy)
        {
            // Own flag changed under an inactive parent: nothing below changes either.
            return;
        }
        ActiveInHierarchy = now;
        Game.Scenes.ActiveChanged(this, now);
        foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshActive();
    }

    internal bool ComponentsContain(Component c) => _components.Contains(c);
}
