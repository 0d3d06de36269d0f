using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.Movies;

/// <summary>What a movie does when it reaches its end.</summary>
public enum MovieEnd
{
    /// <summary>Stays on its last frame until it is hidden.</summary>
    Hold,

    /// <summary>Starts again from the beginning.</summary>
    Loop,
}

/// <summary>
/// Plays a movie made of tracks (<see cref="MovieTrack"/>) while its object is active: each time the object is
/// switched on the movie starts from the beginning, every frame it advances by the frame time, and hidden it
/// stands still. A movie may also set the sky, fog and light of the view while it plays (restored when it is
/// hidden), and hide other objects of the scene meanwhile (the menu's own panels).
/// </summary>
public sealed class MoviePlayer : Component
{
    /// <summary>Length in seconds.</summary>
    public float Length = 20f;

    /// <summary>Hold the last frame or loop.</summary>
    public MovieEnd End;

    /// <summary>The animated properties.</summary>
    public List<MovieTrack> Tracks = [];

    /// <summary>Names or paths of scene objects switched off while the movie plays and back on when it is hidden.</summary>
    public List<string> Hide = [];

    /// <summary>Names or paths of objects whose children are all switched off when the movie starts (props of a shared world that another movie may have shown).</summary>
    public List<string> ResetChildrenOf = [];

    /// <summary>Whether the movie sets the view's look (the fields below) while it plays.</summary>
    public bool SetLook;

    /// <summary>Sky material while the movie plays.</summary>
    public Material? Sky;

    /// <summary>Ambient light while the movie plays.</summary>
    public Vector3 Ambient = new(0.45f, 0.47f, 0.5f);

    /// <summary>Fog colour while the movie plays.</summary>
    public Vector3 FogColor = new(0.72f, 0.8f, 0.88f);

    /// <summary>Fog start distance while the movie plays.</summary>
    public float FogStart = 250f;

    /// <summary>Fog end distance while the movie plays.</summary>
    public float FogEnd = 1400f;

    /// <summary>Night lighting while the movie plays.</summary>
    public bool Night;

    /// <summary>Seconds into the movie.</summary>
    public float Time;

    private readonly List<GameObject> _hidden = [];
    // Objects and routes outside the movie, found once per showing: finding by name walks the whole scene.
    private readonly Dictionary<MovieTrack, (GameObject? Target, Track[] Route)> _found = [];

    /// <summary>Whether the movie is playing: its object is active and it has not come to a held end.</summary>
    public bool Playing => GameObject.ActiveInHierarchy && (End == MovieEnd.Loop || Time < Length);

    /// <summary>Starts again from the beginning (as switching the object on does).</summary>
    public void Restart()
    {
        _found.Clear();
        Time = 0f;
        ShowAt(0f);
    }

    /// <summary>Shows the movie as it is at a time, without playing.</summary>
    public void ShowAt(float time)
    {
        foreach (var track in Tracks) Apply(track, track.LocalTime(time));
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        foreach (string path in ResetChildrenOf)
            if (Game.Find(path) is { } parent)
                foreach (var child in parent.Transform.Children.ToArray()) child.GameObject.SetActive(false);
        foreach (string name in Hide)
        {
            if (Game.Find(name) is not { ActiveSelf: true } obj || obj == GameObject || _hidden.Contains(obj)) continue;
            obj.SetActive(false);
            _hidden.Add(obj);
        }
        if (SetLook) ApplyLook();
        Restart();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        foreach (var obj in _hidden) if (!obj.IsDestroyed) obj.SetActive(true);
        _hidden.Clear();
        var looks = Game.Shared.Get<MovieLooks>();
        if (!looks.Showing.Remove(this)) return;
        var r = Game.Render;
        if (looks.Showing.Count > 0) looks.Showing[^1].ApplyOwnLook();
        else if (looks.Before is { } before) (r.Sky, r.Ambient, r.FogColor, r.FogStart, r.FogEnd, r.Night) = before;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        Time = Next(Time, Game.Time.DeltaTime, Length, End);
        ShowAt(Time);
    }

    /// <summary>The movie time one frame later: held at the length, or wrapped round it when looping.</summary>
    public static float Next(float time, float deltaTime, float length, MovieEnd end)
    {
        float t = time + deltaTime;
        if (length <= 0f) return 0f;
        if (t < length) return t;
        return end == MovieEnd.Loop ? t % length : length;
    }

    // The look the scene had before the first movie took over is kept once, so movies shown over one another
    // (a scene that loads with several switched on) hand the view back in whatever order they are hidden.
    private void ApplyLook()
    {
        var looks = Game.Shared.Get<MovieLooks>();
        var r = Game.Render;
        if (looks.Showing.Count == 0) looks.Before = (r.Sky, r.Ambient, r.FogColor, r.FogStart, r.FogEnd, r.Night);
        looks.Showing.Remove(this);
        looks.Showing.Add(this);
        ApplyOwnLook();
    }

    private void ApplyOwnLook()
    {
        var r = Game.Render;
        (r.Sky, r.Ambient, r.FogColor, r.FogStart, r.FogEnd, r.Night) = (Sky, Ambient, FogColor, FogStart, FogEnd, Night);
    }

    private void Apply(MovieTrack track, float time)
    {
        if (!_found.TryGetValue(track, out var found))
        {
            var route = track.Route.Select(p => Game.Find(p)?.GetComponent<Track>()).OfType<Track>().ToArray();
            _found[track] = found = (track.Target ?? (track.Find.Length > 0 ? Game.Find(track.Find) : null), route);
        }
        var target = found.Target;
        if (target is null || track.Keys.Count == 0) return;
        if (track.Channel == MovieChannel.Text)
        {
            if (target.GetComponent<Text>() is { } text) text.Value = track.TextAt(time);
            return;
        }
        var v = track.ValueAt(time);
        float V(int i) => MovieTrack.At(v, i);
        switch (track.Channel)
        {
            case MovieChannel.Active:
                target.SetActive(V(0) >= 0.5f);
                break;
            case MovieChannel.Position:
                if (target.GetComponent<UIRect>() is { } rect) rect.Position = new Vector2(V(0), V(1));
                break;
            case MovieChannel.Size:
                if (target.GetComponent<UIRect>() is { } sized) sized.Size = new Vector2(V(0), V(1));
                break;
            case MovieChannel.Alpha:
                if (target.GetComponent<Image>() is { } faded) faded.Color = faded.Color with { W = V(0) };
                if (target.GetComponent<Text>() is { } fadedText) fadedText.Color = fadedText.Color with { W = V(0) };
                break;
            case MovieChannel.Color:
                if (target.GetComponent<Image>() is { } tinted) tinted.Color = new Vector4(V(0), V(1), V(2), V(3));
                break;
            case MovieChannel.Slider:
                target.GetComponent<Slider>()?.SetValueWithoutNotify(V(0));
                break;
            case MovieChannel.Needle:
                LayNeedle(target, V(0), track.Radius);
                break;
            case MovieChannel.Rail:
                PlaceOnRoute(target, found.Route, V(0), V(1), V(2), V(3), V(4));
                break;
            case MovieChannel.Pose:
                target.Transform.LocalPosition = new Vector3(V(0), V(1), V(2));
                target.Transform.LocalRotation = Rotations.FromEuler(V(3), V(4), V(5));
                break;
        }
    }

    // UI elements cannot turn, so a needle is a row of dots laid along the turned ray.
    private static void LayNeedle(GameObject dial, float degrees, Vector2 radius)
    {
        var dots = dial.Transform.Children.Select(c => c.GameObject.GetComponent<UIRect>()).OfType<UIRect>().ToList();
        float rad = degrees * MathF.PI / 180f;
        var along = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        for (int i = 0; i < dots.Count; i++)
        {
            float f = dots.Count == 1 ? 1f : i / (float)(dots.Count - 1);
            dots[i].Position = along * (radius.X + (radius.Y - radius.X) * f);
        }
    }

    private static void PlaceOnRoute(GameObject target, Track[] route, float chainage, float offset, float height, float turn, float pitch)
    {
        if (RoutePose(route, chainage) is not { } pose) return;
        var right = new Vector3(pose.Tangent.Z, 0f, -pose.Tangent.X);
        target.Transform.Position = pose.Position + right * offset + Vector3.UnitY * height;
        target.Transform.Rotation = Rotations.FromEuler(pitch, pose.Heading + turn, 0f);
    }

    // The tracks of a route follow one another; a chainage past the end stays at the end of the last one.
    private static TrackPose? RoutePose(Track[] route, float chainage)
    {
        TrackPose? last = null;
        foreach (var track in route)
        {
            if (chainage <= track.Length) return track.PoseAt(Math.Max(chainage, 0f));
            chainage -= track.Length;
            last = track.PoseAt(track.Length);
        }
        return last;
    }
}

/// <summary>The movies whose look is on the view, latest last, and the scene's own look from before the first.</summary>
public sealed class MovieLooks
{
    /// <summary>Movies showing with their own look, in the order they were shown.</summary>
    public List<MoviePlayer> Showing { get; } = [];

    /// <summary>The look to give back when the last of them is hidden.</summary>
    public (Material? Sky, Vector3 Ambient, Vector3 FogColor, float FogStart, float FogEnd, bool Night)? Before { get; set; }
}
