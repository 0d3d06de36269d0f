namespace Hizawa.Engine;

/// <summary>
/// Owns the active scene and the objects kept across loads: scene loads (requested, then carried out
/// at the end of the step), the lifecycle calls, deferred removal and the scene order of objects.
/// </summary>
public sealed class SceneManager
{
    private readonly Game _game;
    private readonly List<GameObject> _pendingRemoval = [];
    private readonly List<GameObject> _ordered = [];
    private bool _orderDirty = true;
    private int _structureVersion;
    private int _layoutVersion;
    // Step lists, rebuilt when the structure changes: components with an Update of their own, and components not
    // yet started. Most objects of a scene (scenery, volumes) have neither, so the step passes skip them.
    private readonly List<(GameObject Obj, Component Component)> _updaters = [];
    private readonly List<(GameObject Obj, Component Component)> _unstarted = [];
    private readonly Dictionary<Type, bool> _hasUpdate = [];
    private (GameObject Obj, Component Component)[]? _updaterArray;
    private int _stepListsVersion = -1;

    // Counts the changes that can make a component due its Start (an object switched on, a component added, woken or
    // enabled, the step lists rebuilt); a scan that found none due holds until the count moves.
    private int _startsVersion;
    private int _noneDueVersion = -1;
    private readonly Dictionary<Type, Array> _byType = [];
    private int _byTypeVersion = -1;

    internal SceneManager(Game game, ISceneSource source)
    {
        _game = game;
        Source = source;
        PersistentRoot = new GameObject(game, "(kept across loads)");
        ActiveScene = new Scene(game, "");
        ActiveScene.IsLoaded = true;
    }

    /// <summary>Where scenes come from.</summary>
    public ISceneSource Source { get; set; }

    /// <summary>The scene the game is running.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The active scene's name.</summary>
    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>Root of the active scene.</summary>
    public GameObject ActiveRoot => ActiveScene.Root;

    /// <summary>Root of the objects that survive scene loads.</summary>
    public GameObject PersistentRoot { get; }

    /// <summary>The scene asked for by <see cref="LoadScene"/>, carried out at the end of the step.</summary>
    public string? PendingLoad { get; private set; }

    /// <summary>Changes whenever objects are added, removed, reparented or given components.</summary>
    public int StructureVersion => _structureVersion;

    /// <summary>
    /// Counts changes of the hierarchy and added components only, not objects switched on or off: lists of
    /// components that check activity themselves when used can be kept while this stays the same.
    /// </summary>
    public int LayoutVersion => _layoutVersion;

    /// <summary>Asks for a scene to be loaded at the end of the current step; the last request of a step wins.</summary>
    public void LoadScene(string name) => PendingLoad = name;

    /// <summary>Loads a scene now: removes the current one, builds the new one, runs every Awake, then every Start.</summary>
    public void LoadNow(string name)
    {
        if (!Source.Has(name)) throw new SceneLoadException($"no scene named '{name}'");
        PendingLoad = null;
        TearDown(ActiveScene.Root);
        _pendingRemoval.Clear();

        var scene = new Scene(_game, name);
        ActiveScene = scene;
        _game.Time.SceneTime = 0;
        HierarchyChanged();
        _game.Scenes.Source.Build(_game, name, scene.Root);
        _game.OnSceneBuilt();
        scene.IsLoaded = true;

        foreach (var obj in Ordered())
            if (obj.ActiveInHierarchy && !obj.IsDestroyed)
                WakeComponents(obj);
        RunPendingStarts();
    }

    /// <summary>Keeps an object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.Transform.Parent == PersistentRoot.Transform) return;
        obj.Transform.SetParent(PersistentRoot.Transform);
    }

    /// <summary>Asks for an object's removal at the end of the step.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var o in obj.SelfAndDescendants()) o.IsDestroyed = true;
        _pendingRemoval.Add(obj);
    }

    /// <summary>Every live object in scene order: the active scene, then those kept across loads.</summary>
    public IReadOnlyList<GameObject> Ordered()
    {
        if (_orderDirty)
        {
            _ordered.Clear();
            foreach (var child in ActiveScene.Root.Transform.Children) _ordered.AddRange(child.GameObject.SelfAndDescendants());
            foreach (var child in PersistentRoot.Transform.Children) _ordered.AddRange(child.GameObject.SelfAndDescendants());
            _orderDirty = false;
        }
        return _ordered;
    }

    /// <summary>Every component of a type on live objects, in scene order (inactive objects included).</summary>
    public IReadOnlyList<T> AllComponents<T>() where T : class
    {
        // Kept per type until the hierarchy or a component list changes; the array is a snapshot, so callers may
        // change the scene while they go through it.
        if (_byTypeVersion != _layoutVersion)
        {
            _byType.Clear();
            _byTypeVersion = _layoutVersion;
        }
        if (_byType.TryGetValue(typeof(T), out var cached)) return (T[])cached;
        var found = new List<T>();
        foreach (var obj in Ordered())
            foreach (var c in obj.Components)
                if (c is T t) found.Add(t);
        var array = found.ToArray();
        _byType[typeof(T)] = array;
        return array;
    }

    /// <summary>
    /// An object by name or by slash-separated path from the scene root. A bare name finds the first object of
    /// that name in scene order, active ones first, so indicators that start hidden are still found.
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
            return (ActiveScene.Root.Transform.Find(nameOrPath) ?? PersistentRoot.Transform.Find(nameOrPath))?.GameObject;
        GameObject? inactive = null;
        foreach (var obj in Ordered())
        {
            if (obj.Name != nameOrPath || obj.IsDestroyed) continue;
            if (obj.ActiveInHierarchy) return obj;
            inactive ??= obj;
        }
        return inactive;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag) =>
        Ordered().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed);

    /// <summary>Every active object with the tag, in scene order.</summary>
    public IReadOnlyList<GameObject> FindAllWithTag(string tag) =>
        Ordered().Where(o => o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed).ToList();

    internal bool IsLive(GameObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null) t = t.Parent;
        return (t == ActiveScene.Root.Transform && ActiveScene.IsLoaded) || t == PersistentRoot.Transform;
    }

    internal void HierarchyChanged()
    {
        _orderDirty = true;
        _structureVersion++;
        _layoutVersion++;
    }

    internal void ComponentAdded(GameObject obj, Component component)
    {
        _startsVersion++;
        _structureVersion++;
        _layoutVersion++;
        if (obj.ActiveInHierarchy && IsLive(obj)) Wake(component);
    }

    internal void ActiveChanged(GameObject obj, bool active)
    {
        _startsVersion++;
        _structureVersion++;
        if (!IsLive(obj)) return;
        if (active) WakeComponents(obj);
        else foreach (var c in obj.Components.ToArray()) if (c.Awoken) c.OnDisable();
    }

    /// <summary>Start for every component that is due one: active, enabled, awoken, not yet started.</summary>
    internal void RunPendingStarts()
    {
        RefreshStepLists();
        // The full pass below keeps the exact order (and starts components added by earlier starts of the same
        // pass); it runs only when some component is really due, which is rare after a scene's first step.
        if (!AnyStartDue()) return;
        var objects = Ordered().ToArray();
        foreach (var obj in objects)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyed) continue;
            foreach (var c in obj.Components.ToArray())
            {
                if (c.Started || !c.Enabled || !c.Awoken) continue;
                c.Started = true;
                c.Start();
            }
        }
    }

    /// <summary>Update of every started, enabled component of active objects, in scene order.</summary>
    internal void RunUpdates(bool paused = false)
    {
        RefreshStepLists();
        // The list only changes when the layout does, so its copy is kept until then; an update that changes the
        // layout does not change the array this pass walks.
        var updaters = _updaterArray ??= _updaters.ToArray();
        foreach (var (obj, c) in updaters)
        {
            // An object switched off, or a component added or woken earlier in this step, waits for its turn.
            if (!obj.ActiveInHierarchy || !c.Enabled || !c.Started) continue;
            if (paused && !c.StepsWhilePaused) continue;
            c.Update();
        }
    }

    /// <summary>Tells the start pass to look again: a component was enabled.</summary>
    internal void StartsMayBeDue() => _startsVersion++;

    private bool AnyStartDue()
    {
        if (_noneDueVersion == _startsVersion) return false;
        bool due = false;
        int kept = 0;
        for (int i = 0; i < _unstarted.Count; i++)
        {
            var (obj, c) = _unstarted[i];
            if (c.Started || obj.IsDestroyed) continue;
            _unstarted[kept++] = _unstarted[i];
            if (!due && c.Enabled && c.Awoken && obj.ActiveInHierarchy) due = true;
        }
        _unstarted.RemoveRange(kept, _unstarted.Count - kept);
        if (!due) _noneDueVersion = _startsVersion;
        return due;
    }

    private void RefreshStepLists()
    {
        if (_stepListsVersion == _layoutVersion) return;
        _stepListsVersion = _layoutVersion;
        _updaters.Clear();
        _updaterArray = null;
        _unstarted.Clear();
        _startsVersion++;
        foreach (var obj in Ordered())
        {
            foreach (var c in obj.Components)
            {
                if (HasOwnUpdate(c)) _updaters.Add((obj, c));
                if (!c.Started) _unstarted.Add((obj, c));
            }
        }
    }

    private bool HasOwnUpdate(Component c)
    {
        var type = c.GetType();
        if (!_hasUpdate.TryGetValue(type, out bool has))
        {
            var method = type.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            has = method is not null && method.DeclaringType != typeof(Component);
            _hasUpdate[type] = has;
        }
        return has;
    }

    /// <summary>Removes the objects whose removal was asked for during the step.</summary>
    internal void RunRemovals()
    {
        if (_pendingRemoval.Count == 0) return;
        var batch = _pendingRemoval.ToArray();
        _pendingRemoval.Clear();
        foreach (var obj in batch) TearDown(obj);
    }

    /// <summary>Carries out the scene load asked for during the step, if any.</summary>
    internal void RunPendingLoad()
    {
        if (PendingLoad is { } name) LoadNow(name);
    }

    private void WakeComponents(GameObject obj)
    {
        _startsVersion++;
        foreach (var c in obj.Components.ToArray())
        {
            if (!obj.ActiveInHierarchy) return;
            Wake(c);
        }
    }

    private static void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
        }
        c.OnEnable();
    }

    private void TearDown(GameObject obj)
    {
        var all = obj.SelfAndDescendants().ToArray();
        bool live = IsLive(obj);
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            if (!live) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (o.ActiveInHierarchy && c.Awoken) c.OnDisable();
                if (c.Awoken) c.OnDestroy();
            }
        }
        obj.Transform.SetParent(null, keepWorldPose: false);
        _game.OnObjectsRemoved(all);
        HierarchyChanged();
    }
}
