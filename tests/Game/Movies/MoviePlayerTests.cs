/*
 * Tests the movie player, which moves and switches scene objects along keyed tracks. Fixture
 * builds a hidden movie with a caption, a box and a lamp and steps the game by a quarter second;
 * switching the movie on shows the frame at time 0, and each step then adds 0.25. Tests that need
 * other tracks or a look add them before they call Play, which switches the movie on. Next,
 * ValueAt and LocalTime are also tested by themselves, as they work out times and values without a
 * scene. Later tests cover the look, movies shown over each other, rails and needles.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Movies;

namespace Hizawa.Tests.Line.Movies;

public class MoviePlayerTests
{
    // A quarter second is exact in binary, so key times land on whole steps.
    private const float Dt = 0.25f;

    /// <summary>
    /// A step count gives the movie time directly: 4 steps are one second, and the standard movie
    /// of 4 seconds ends after 16.
    /// </summary>
    private sealed class Fixture
    {
        public Fixture(MovieEnd end = MovieEnd.Hold, float length = 4f)
        {
            Game = new Hizawa.Engine.Game(new GameOptions { Scenes = new CodeSceneSource().Add("s", Build) });
            Game.Time.DeltaTime = Dt;
            Game.LoadScene("s");
            Movie = Game.Find("Movie")!;
            Player = Movie.GetComponent<MoviePlayer>()!;
            // The movie is still hidden at this point, so length and end are in place before it
            // starts to play.
            Player.Length = length;
            Player.End = end;
        }

        public Hizawa.Engine.Game Game { get; }
        public GameObject Movie { get; }
        public MoviePlayer Player { get; }
        public string Caption => Game.Find("Movie/Caption")!.GetComponent<Text>()!.Value;
        public Vector2 Box => Game.Find("Movie/Box")!.GetComponent<UIRect>()!.Position;
        public bool LampOn => Game.Find("Movie/Lamp")!.ActiveSelf;

        public void Play(int steps)
        {
            // Switching on happens only if the movie is hidden, because doing it anew starts it
            // from the beginning. Play(0) thus shows the first frame without a step.
            if (!Movie.ActiveSelf) Movie.SetActive(true);
            Game.Step(steps);
        }

        private static void Build(Hizawa.Engine.Game game, GameObject root)
        {
            var movie = new GameObject(game, "Movie", root.Transform);
            // Hidden before the player is added, so the movie does not start while the scene is
            // being built.
            movie.SetActive(false);
            var caption = new GameObject(game, "Caption", movie.Transform);
            // The first text key lies at time 0, so this value must be gone as soon as the movie
            // is switched on.
            caption.AddComponent<Text>().Value = "as built";
            var box = new GameObject(game, "Box", movie.Transform);
            box.AddComponent<UIRect>();
            var lamp = new GameObject(game, "Lamp", movie.Transform);
            var player = movie.AddComponent<MoviePlayer>();
            // The box has no key before second 1 and holds its first value until then. Between its
            // keys it blends evenly: at 2 seconds it is halfway, at (50, 20), and at 1.5 a quarter
            // of the way, at (25, 15). The lamp is built active, so its key at 0 has to switch it
            // off.
            player.Tracks =
            [
                new MovieTrack { Target = caption, Channel = MovieChannel.Text, Keys = [Key(0, "first"), Key(1, "second"), Key(3, "last")] },
                new MovieTrack { Target = box, Channel = MovieChannel.Position, Keys = [Key(1, 0, 10), Key(3, 100, 30)] },
                new MovieTrack { Target = lamp, Channel = MovieChannel.Active, Keys = [Key(0, 0), Key(2, 1)] },
            ];
        }
    }

    private static MovieKey Key(float at, params float[] v) => new() { At = at, V = v };

    private static MovieKey Key(float at, string text) => new() { At = at, Text = text };

    /// <summary>
    /// Checks 0, 0.75, 1 and 2 seconds. The text changes on the step that arrives at its key, not
    /// on the one before at 0.75 and not one later.
    /// </summary>
    [Fact]
    public void Cues_take_effect_on_the_step_that_reaches_their_time_and_blends_run_between_keys()
    {
        var f = new Fixture();
        f.Play(0);
        Assert.Equal(("first", new Vector2(0, 10), false), (f.Caption, f.Box, f.LampOn));
        f.Game.Step(3);
        Assert.Equal(0.75f, f.Player.Time);
        Assert.Equal(("first", new Vector2(0, 10)), (f.Caption, f.Box));
        f.Game.Step();
        Assert.Equal("second", f.Caption);
        f.Game.Step(4);
        Assert.Equal(2f, f.Player.Time);
        Assert.Equal((new Vector2(50, 20), true), (f.Box, f.LampOn));
    }

    [Fact]
    public void Switching_the_movie_on_again_starts_it_from_the_beginning()
    {
        var f = new Fixture();
        // 13 steps are 3.25 seconds, past the last text key at 3 and the lamp's key at 2.
        f.Play(13);
        Assert.Equal(("last", true), (f.Caption, f.LampOn));
        f.Movie.SetActive(false);
        f.Movie.SetActive(true);
        // The restart takes effect with the switching itself; no step has been made since.
        Assert.Equal(0f, f.Player.Time);
        Assert.Equal(("first", new Vector2(0, 10), false), (f.Caption, f.Box, f.LampOn));
        f.Game.Step(4);
        Assert.Equal((1f, "second"), (f.Player.Time, f.Caption));
    }

    /// <summary>
    /// 6 steps reach 1.5 seconds; the 20 steps made while it is hidden count for nothing, and the
    /// box stays where it was.
    /// </summary>
    [Fact]
    public void A_hidden_movie_stands_still()
    {
        var f = new Fixture();
        f.Play(6);
        f.Movie.SetActive(false);
        f.Game.Step(20);
        Assert.Equal(1.5f, f.Player.Time);
        Assert.Equal(new Vector2(25, 15), f.Box);
        Assert.False(f.Player.Playing);
    }

    [Fact]
    public void A_held_movie_keeps_its_last_frame_and_a_looping_one_starts_over()
    {
        var held = new Fixture(MovieEnd.Hold);
        // 40 steps would be 10 seconds, but the time stops at the length of 4 and the last values
        // stay.
        held.Play(40);
        Assert.Equal((4f, "last", new Vector2(100, 30)), (held.Player.Time, held.Caption, held.Box));
        Assert.False(held.Player.Playing);

        var looped = new Fixture(MovieEnd.Loop);
        // The 16th step reaches 4 seconds and wraps to 0, and the 17th gives 0.25. The lamp is off
        // again, so earlier keys are applied anew after the wrap.
        looped.Play(17);
        Assert.Equal(0.25f, looped.Player.Time);
        Assert.Equal(("first", false), (looped.Caption, looped.LampOn));
        Assert.True(looped.Player.Playing);
    }

    /// <summary>
    /// From 3.9 a step leads to 4.15, which is held at 4 or wrapped to 0.15. From 3.75 it lands on
    /// the length exactly and a loop gives 0, so the end is not a frame of its own there.
    /// </summary>
    [Theory]
    [InlineData(1f, MovieEnd.Hold, 1.25f)]
    [InlineData(3.9f, MovieEnd.Hold, 4f)]
    [InlineData(4f, MovieEnd.Hold, 4f)]
    [InlineData(3.9f, MovieEnd.Loop, 0.15f)]
    [InlineData(3.75f, MovieEnd.Loop, 0f)]
    public void The_next_frame_time_holds_at_the_end_or_wraps(float time, MovieEnd end, float expected) =>
        Assert.Equal(expected, MoviePlayer.Next(time, Dt, 4f, end), 4);

    /// <summary>
    /// Smooth gives 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, or 15.625 of 100. Step
    /// keeps the earlier key's value until the next key is reached. Before the first key and after
    /// the last, their values hold.
    /// </summary>
    [Theory]
    [InlineData(MovieEase.Linear, 0.25f, 25f)]
    [InlineData(MovieEase.Smooth, 0.25f, 15.625f)]
    [InlineData(MovieEase.Smooth, 0.5f, 50f)]
    [InlineData(MovieEase.Step, 0.75f, 0f)]
    [InlineData(MovieEase.Step, 1f, 100f)]
    [InlineData(MovieEase.Linear, -5f, 0f)]
    [InlineData(MovieEase.Linear, 9f, 100f)]
    public void Values_blend_between_keys_by_the_ease_and_hold_outside_them(MovieEase ease, float time, float expected)
    {
        var track = new MovieTrack { Channel = MovieChannel.Slider, Ease = ease, Keys = [Key(0, 0), Key(1, 100)] };
        Assert.Equal(expected, track.ValueAt(time)[0], 3);
    }

    /// <summary>
    /// A repeat of 0 leaves the time as it is, and so does a time before the start: 1.3 stays 1.3
    /// when repeating begins at 2. After the start the time counts from there, so 2.7 is 0.7 in
    /// and, with a period of 0.5, gives 0.2. A start below zero works alike: 0.1 is 0.3 after -0.2.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0f, 0.3f)]
    [InlineData(1.3f, 0.5f, 0f, 0.3f)]
    [InlineData(1.3f, 0.5f, 2f, 1.3f)]
    [InlineData(2.7f, 0.5f, 2f, 0.2f)]
    [InlineData(0.1f, 0.5f, -0.2f, 0.3f)]
    public void Repeating_tracks_run_their_keys_again_each_period_from_their_start(float time, float repeat, float from, float expected)
    {
        var track = new MovieTrack { Repeat = repeat, RepeatFrom = from };
        Assert.Equal(expected, track.LocalTime(time), 4);
    }

    [Fact]
    public void While_it_plays_the_movie_sets_the_look_and_hides_the_named_objects_and_gives_both_back_when_hidden()
    {
        var f = new Fixture();
        var menu = new GameObject(f.Game, "MenuPanel");
        var night = new Material { Name = "night" };
        var before = f.Game.Render.Sky = new Material { Name = "menu" };
        f.Player.SetLook = true;
        f.Player.Sky = night;
        f.Player.Night = true;
        f.Player.FogEnd = 300f;
        f.Player.Hide = ["MenuPanel"];

        f.Play(2);
        Assert.Equal((night, true, 300f, false), (f.Game.Render.Sky, f.Game.Render.Night, f.Game.Render.FogEnd, menu.ActiveSelf));
        f.Movie.SetActive(false);
        // Fog end 900 and night off are the values the game had before the movie; the test does
        // not set them itself.
        Assert.Equal((before, false, 900f, true), (f.Game.Render.Sky, f.Game.Render.Night, f.Game.Render.FogEnd, menu.ActiveSelf));
    }

    /// <summary>
    /// The second movie is switched on while the first one's sky shows. If the first is hidden
    /// first, the second must end on the menu's sky and not on "day", so giving back whatever was
    /// found at the start would not be enough.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Movies_shown_over_one_another_hand_the_look_back_in_either_order(bool firstHiddenFirst)
    {
        var f = new Fixture();
        var menu = f.Game.Render.Sky = new Material { Name = "menu" };
        var other = new GameObject(f.Game, "Other");
        other.SetActive(false);
        var second = other.AddComponent<MoviePlayer>();
        var (day, dusk) = (new Material { Name = "day" }, new Material { Name = "dusk" });
        (f.Player.SetLook, f.Player.Sky, second.SetLook, second.Sky) = (true, day, true, dusk);

        f.Movie.SetActive(true);
        other.SetActive(true);
        Assert.Same(dusk, f.Game.Render.Sky);
        (firstHiddenFirst ? f.Movie : other).SetActive(false);
        Assert.Same(firstHiddenFirst ? dusk : day, f.Game.Render.Sky);
        (firstHiddenFirst ? other : f.Movie).SetActive(false);
        Assert.Same(menu, f.Game.Render.Sky);
    }

    /// <summary>
    /// The first three key values are the distance along the route, the sideways offset and the
    /// height; the fifth turns up as the pitch of 10. At distance 15 the car is 5 into the second
    /// track, which runs east from (0, 0, 10), so 1 to its right means 1 less in z: (5, 2, 9). The
    /// missing path is passed over and adds no length. Distance 40 exceeds the 10 + 20 of the
    /// route, so the car stops at the end.
    /// </summary>
    [Fact]
    public void Rail_tracks_run_an_object_over_a_route_of_tracks_found_by_path_and_stop_at_its_end()
    {
        var f = new Fixture();
        var world = new GameObject(f.Game, "World");
        var first = new GameObject(f.Game, "First", world.Transform);
        AddTrack(first, 10);
        // The second track goes on east from the first one's end.
        var second = new GameObject(f.Game, "Second", world.Transform);
        second.Transform.Position = new Vector3(0, 0, 10);
        second.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
        AddTrack(second, 20);
        var car = new GameObject(f.Game, "Car", world.Transform);
        f.Player.Tracks.Add(new MovieTrack
        {
            Find = "World/Car", Channel = MovieChannel.Rail, Route = ["World/First", "World/Missing", "World/Second"],
            Keys = [Key(0, 5, 1, 2), Key(1, 15, 1, 2, 0, 10), Key(2, 40, 0, 0)],
        });

        f.Play(0);
        AssertNear(new Vector3(1, 2, 5), car.Transform.Position);
        Assert.Equal(0f, car.Transform.EulerAngles.Y, 2);
        f.Game.Step(4);
        AssertNear(new Vector3(5, 2, 9), car.Transform.Position);
        var euler = car.Transform.EulerAngles;
        Assert.Equal((10f, 90f), (MathF.Round(euler.X, 2), MathF.Round(euler.Y, 2)));
        f.Game.Step(8);
        AssertNear(new Vector3(20, 0, 10), car.Transform.Position);
    }

    /// <summary>
    /// The ray is (sin, -cos) of the angle, so 0 degrees points along negative y and 90 along
    /// positive x. The dots are spread evenly between the two radii: three of them from 10 to 50
    /// lie at 10, 30 and 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(-120f, -0.866f, 0.5f)]
    public void A_needle_lays_its_dots_along_the_turned_ray(float degrees, float x, float y)
    {
        var f = new Fixture();
        var dial = new GameObject(f.Game, "Dial", f.Movie.Transform);
        var dots = Enumerable.Range(0, 3).Select(i => new GameObject(f.Game, $"Dot{i}", dial.Transform).AddComponent<UIRect>()).ToArray();
        f.Player.Tracks.Add(new MovieTrack { Target = dial, Channel = MovieChannel.Needle, Radius = new Vector2(10, 50), Keys = [Key(0, degrees)] });
        f.Play(0);
        float[] distances = [10, 30, 50];
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(x * distances[i], dots[i].Position.X, 1);
            Assert.Equal(y * distances[i], dots[i].Position.Y, 1);
        }
    }

    [Fact]
    public void Two_runs_with_the_same_frame_times_give_the_same_frames()
    {
        var a = new Fixture(MovieEnd.Loop);
        var b = new Fixture(MovieEnd.Loop);
        a.Play(0);
        b.Play(0);
        // 30 steps are 7.5 seconds, so the comparison also covers the wrap at 4.
        for (int i = 0; i < 30; i++)
        {
            a.Game.Step();
            b.Game.Step();
            Assert.Equal((a.Player.Time, a.Caption, a.Box, a.LampOn), (b.Player.Time, b.Caption, b.Box, b.LampOn));
        }
    }

    private static void AddTrack(GameObject obj, float length)
    {
        var track = obj.AddComponent<Track>();
        track.Pieces = [new TrackPiece { Length = length }];
        // Called after Pieces is set, so that the track is built with the new length.
        track.Rebuild();
    }

    /// <summary>
    /// Positions pass through rotations in floating point, so exact equality would be too strict; a
    /// distance below a thousandth is accepted.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
