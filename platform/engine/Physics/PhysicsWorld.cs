namespace Hizawa.Engine;

/// <summary>
/// The physics pass of a step: rail vehicles are kept on their track, then the colliders of bodies are tested
/// against every other collider and the changes are told to the components of both objects. There is no
/// physical response; trains are moved by code.
/// </summary>
public sealed class PhysicsWorld(Game game)
{
    private readonly OverlapTracker<ColliderPair> _tracker = new();
    private readonly List<ColliderPair> _found = [];
    private readonly List<ColliderPair> _entered = [];
    private readonly List<ColliderPair> _stayed = [];
    private readonly List<ColliderPair> _exited = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<RigidBody?> _bodies = [];
    private readonly List<RailFollower> _followers = [];
    private readonly List<Track> _tracks = [];
    private OrientedBox[] _boxes = [];
    private bool[] _live = [];
    private int _cachedVersion = -1;

    private enum Contact { Enter, Stay, Exit }

    internal Game Game { get; } = game;

    /// <summary>
    /// Runs the physics pass of a step. Events go out as exits, then enters, then stays, each in scene order
    /// of the body's collider and then of the other.
    /// </summary>
    public void Step()
    {
        Refresh();
        foreach (var follower in _followers)
            if (follower.Enabled && follower.GameObject.ActiveInHierarchy && !follower.GameObject.IsDestroyed)
                follower.Follow(_tracks);

        FindOverlaps();
        _tracker.Advance(_found, _entered, _stayed, _exited);

        foreach (var pair in _exited) Deliver(pair, Contact.Exit);
        foreach (var pair in _entered) Deliver(pair, Contact.Enter);
        foreach (var pair in _stayed) Deliver(pair, Contact.Stay);
    }

    /// <summary>Forgets every overlap, as a scene load does.</summary>
    public void Reset()
    {
        _tracker.Clear();
        _cachedVersion = -1;
    }

    /// <summary>Drops the overlaps of removed objects, without exit events.</summary>
    public void Forget(IReadOnlyCollection<GameObject> removed)
    {
        if (removed.Count == 0) return;
        // Every removed object is marked destroyed, so the flag finds their pairs without a lookup per pair.
        _tracker.Forget(static p => p.A.GameObject.IsDestroyed || p.B.GameObject.IsDestroyed);
        _cachedVersion = -1;
    }

    private static bool TakesPart(Collider c) => c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;

    private void Refresh()
    {
        int version = Game.Scenes.LayoutVersion;
        if (version == _cachedVersion) return;
        _cachedVersion = version;
        _colliders.Clear();
        _bodies.Clear();
        _followers.Clear();
        _tracks.Clear();
        foreach (var obj in Game.Scenes.Ordered())
        {
            foreach (var c in obj.Components)
            {
                switch (c)
                {
                    case Collider collider:
                        _colliders.Add(collider);
                        _bodies.Add(collider.AttachedBody);
                        break;
                    case RailFollower follower:
                        _followers.Add(follower);
                        break;
                    case Track track:
                        _tracks.Add(track);
                        break;
                }
            }
        }
        if (_boxes.Length < _colliders.Count)
        {
            _boxes = new OrientedBox[_colliders.Count];
            _live = new bool[_colliders.Count];
        }
    }

    private void FindOverlaps()
    {
        int count = _colliders.Count;
        for (int k = 0; k < count; k++)
        {
            var c = _colliders[k];
            _live[k] = TakesPart(c);
            if (_live[k]) _boxes[k] = c.WorldBox;
        }

        _found.Clear();
        for (int i = 0; i < count; i++)
        {
            var body = _bodies[i];
            if (body is null || !_live[i]) continue;
            // Most pairs lie far apart: their bounds are compared here first, as Overlaps would, without a call.
            var min = _boxes[i].Min;
            var max = _boxes[i].Max;
            for (int j = 0; j < count; j++)
            {
                if (j == i || !_live[j]) continue;
                ref readonly var other = ref _boxes[j];
                if (other.Min.X > max.X || other.Max.X < min.X || other.Min.Z > max.Z || other.Max.Z < min.Z) continue;
                var otherBody = _bodies[j];
                // Colliders of one body never meet; a pair of two bodies is found once, from the earlier one.
                if (otherBody == body || (otherBody is not null && j < i)) continue;
                if (_boxes[i].Overlaps(in _boxes[j])) _found.Add(new ColliderPair(_colliders[i], _colliders[j]));
            }
        }
    }

    private void Deliver(ColliderPair pair, Contact contact)
    {
        // A pair that lost a collider to deactivation, disabling or destruction, now or in an earlier callback
        // of this step, goes without a word; it enters again if it comes back.
        if (!TakesPart(pair.A) || !TakesPart(pair.B)) return;
        bool trigger = pair.A.IsTrigger || pair.B.IsTrigger;
        if (!trigger && contact != Contact.Enter) return;
        Tell(pair.A, pair.B, contact, trigger);
        Tell(pair.B, pair.A, contact, trigger);
    }

    private void Tell(Collider self, Collider other, Contact contact, bool trigger)
    {
        Send(self.GameObject, other, contact, trigger);
        // A body made of child colliders hears about them too, so its own components can react.
        var body = self.AttachedBody;
        if (body is not null && body.GameObject != self.GameObject) Send(body.GameObject, other, contact, trigger);
    }

    private void Send(GameObject target, Collider other, Contact contact, bool trigger)
    {
        if (!target.ActiveInHierarchy) return;
        // Components are only ever added, never taken away, so the first Count of the list are those it has now:
        // one a callback adds hears from the next event on.
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if (!trigger) c.OnCollisionEnter(other);
            else if (contact == Contact.Enter) c.OnTriggerEnter(other);
            else if (contact == Contact.Stay) c.OnTriggerStay(other);
            else c.OnTriggerExit(other);
        }
    }

    // The same two colliders either way round; A is the body's collider that found the overlap.
    private readonly struct ColliderPair(Collider a, Collider b) : IEquatable<ColliderPair>
    {
        public Collider A { get; } = a;

        public Collider B { get; } = b;

        public bool Equals(ColliderPair other) =>
            (ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B)) ||
            (ReferenceEquals(A, other.B) && ReferenceEquals(B, other.A));

        public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);

        public override int GetHashCode() => A.GetHashCode() ^ B.GetHashCode();
    }
}
