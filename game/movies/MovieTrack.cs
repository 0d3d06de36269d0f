using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.Movies;

/// <summary>What a movie track animates on its object.</summary>
public enum MovieChannel
{
    /// <summary>The object's active flag: on while the value is 0.5 or more. Always stepped.</summary>
    Active,

    /// <summary>The element's <see cref="UIRect.Position"/>: x, y.</summary>
    Position,

    /// <summary>The element's <see cref="UIRect.Size"/>: x, y.</summary>
    Size,

    /// <summary>The opacity of the element's image and text: a.</summary>
    Alpha,

    /// <summary>The element's image colour: r, g, b, a.</summary>
    Color,

    /// <summary>The value of the element's slider (its handle is drawn at it): v.</summary>
    Slider,

    /// <summary>The element's text, from each key's <see cref="MovieKey.Text"/>. Always stepped.</summary>
    Text,

    /// <summary>
    /// A dial's needle: the element's children are laid as dots along a ray from the element's centre, turned
    /// clockwise from straight up by the value in degrees, between <see cref="MovieTrack.Radius"/>'s two distances.
    /// </summary>
    Needle,

    /// <summary>
    /// A place on the track route (<see cref="MovieTrack.Route"/>): chainage along the route, metres to the right,
    /// height, extra heading, pitch (down). The object stands there facing along the track, turned and pitched.
    /// </summary>
    Rail,

    /// <summary>The object's local position and euler angles: x, y, z, pitch, heading, roll.</summary>
    Pose,
}

/// <summary>How a track's value goes from one key to the next.</summary>
public enum MovieEase
{
    /// <summary>In a straight line.</summary>
    Linear,

    /// <summary>Slow out of one key and into the next.</summary>
    Smooth,

    /// <summary>Each key's value is held until the next key.</summary>
    Step,
}

/// <summary>One key of a track: a time in seconds from the movie's start and the value there.</summary>
public sealed class MovieKey
{
    /// <summary>Seconds from the start of the movie (or of the track's repeat).</summary>
    public float At;

    /// <summary>The value's numbers; the channel says how many it reads (missing ones read 0).</summary>
    public float[] V = [];

    /// <summary>The text a <see cref="MovieChannel.Text"/> key shows.</summary>
    public string Text = "";
}

/// <summary>
/// One animated property of one object: keys in time order, blended by <see cref="Ease"/>. Before the first key
/// the track holds the first key's value and after the last the last one's, so a movie shown at any time looks
/// the same as when it got there by playing.
/// </summary>
public sealed class MovieTrack
{
    /// <summary>The object, inside the movie (a path as the scene file writes it).</summary>
    public GameObject? Target;

    /// <summary>An object outside the movie, found by name or path when the movie starts; used when <see cref="Target"/> is not set.</summary>
    public string Find = "";

    /// <summary>What is animated.</summary>
    public MovieChannel Channel;

    /// <summary>How values blend between keys.</summary>
    public MovieEase Ease;

    /// <summary>The keys, in time order.</summary>
    public List<MovieKey> Keys = [];

    /// <summary>When more than 0, the keys repeat with this period (seconds) from <see cref="RepeatFrom"/> on.</summary>
    public float Repeat;

    /// <summary>Movie time at which the first repeat starts.</summary>
    public float RepeatFrom;

    /// <summary>For <see cref="MovieChannel.Needle"/>: distances of the first and the last dot from the centre.</summary>
    public Vector2 Radius = new(0f, 60f);

    /// <summary>For <see cref="MovieChannel.Rail"/>: paths of the tracks the route runs over, in order, joined end to start.</summary>
    public List<string> Route = [];

    /// <summary>The time within the keys that a movie time falls on: the movie time itself, or its place within the repeat.</summary>
    public float LocalTime(float movieTime)
    {
        if (Repeat <= 0f || movieTime < RepeatFrom) return movieTime;
        float t = (movieTime - RepeatFrom) % Repeat;
        return t < 0f ? t + Repeat : t;
    }

    /// <summary>The value's numbers at a time in the keys, blended as <see cref="Ease"/> says (stepped for Active and Text).</summary>
    public float[] ValueAt(float time)
    {
        if (Keys.Count == 0) return [];
        int next = Keys.FindIndex(k => k.At > time);
        if (next == 0) return Keys[0].V;
        if (next < 0) return Keys[^1].V;
        var a = Keys[next - 1];
        var b = Keys[next];
        if (Ease == MovieEase.Step || Channel is MovieChannel.Active or MovieChannel.Text || b.At <= a.At) return a.V;
        float f = (time - a.At) / (b.At - a.At);
        if (Ease == MovieEase.Smooth) f = f * f * (3f - 2f * f);
        int n = Math.Max(a.V.Length, b.V.Length);
        var result = new float[n];
        for (int i = 0; i < n; i++) result[i] = At(a.V, i) + (At(b.V, i) - At(a.V, i)) * f;
        return result;
    }

    /// <summary>The text of the last key at or before a time (the first key's before it).</summary>
    public string TextAt(float time)
    {
        if (Keys.Count == 0) return "";
        int next = Keys.FindIndex(k => k.At > time);
        return next == 0 ? Keys[0].Text : next < 0 ? Keys[^1].Text : Keys[next - 1].Text;
    }

    /// <summary>Number i of a value, 0 when the value has fewer.</summary>
    public static float At(float[] v, int i) => i < v.Length ? v[i] : 0f;
}
