/*
 * Checks the movie data in the content folder by building real games from it and reading each
 * movie's MoviePlayer, tracks and named children. Most tests go through Instantiate, which makes a
 * game, loads "uitest" and hangs one prefab under that scene's root. The last test instead takes
 * the movies already placed in "movietest", switches them on one after another and steps the game.
 * Each helper call makes its own game, so tests share no state.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Movies;

namespace Hizawa.Tests.Content;

public class MovieContentTests
{
    /// <summary>
    /// The cast lets callers instantiate prefabs straight from the scene source; a game built on
    /// any other kind of source would fail here with an InvalidCastException.
    /// </summary>
    private static (Hizawa.Engine.Game Game, JsonSceneSource Source) Game()
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        return (game, (JsonSceneSource)game.Scenes.Source);
    }

    /// <summary>
    /// The scene must be loaded first, because the prefab is parented to the root of the scene that
    /// is active at that moment.
    /// </summary>
    private static GameObject Instantiate(string prefab)
    {
        var (game, source) = Game();
        game.LoadScene("uitest");
        return source.Instantiate(game, prefab, game.Scenes.ActiveRoot.Transform);
    }

    [Theory]
    [InlineData("movie-intro", "Movie")]
    [InlineData("movie-ats", "ATSMovie")]
    public void The_introduction_and_ATS_movies_last_twenty_seconds_with_captions_all_along_and_a_close_control(string prefab, string root)
    {
        var movie = Instantiate(prefab);
        Assert.Equal(root, movie.Name);
        Assert.False(movie.ActiveSelf, $"{prefab} would play as soon as its scene loads");
        var player = movie.GetComponent<MoviePlayer>()!;
        Assert.True(player.Length >= 20f, $"{prefab} lasts {player.Length} s");
        Assert.NotNull(movie.GetComponent<Canvas>());
        Assert.NotNull(movie.Transform.Find("Close")?.GameObject.GetComponent<Button>());

        // Every track points at something, and no key lies beyond the end.
        foreach (var track in player.Tracks)
        {
            Assert.True(track.Target is not null, $"{prefab}: a {track.Channel} track has no target");
            Assert.All(track.Keys, k => Assert.InRange(k.At, 0f, player.Length));
        }
        // Captions change at least every ten seconds and are never empty.
        var captions = player.Tracks.Where(t => t.Channel == MovieChannel.Text && t.Keys.Count > 3).SelectMany(t => t.Keys).Select(k => k.At).Order().ToList();
        // The times of all text tracks with more than three keys are pooled and sorted. If no
        // track qualifies, the list is empty and this index throws, so the test still fails.
        Assert.Equal(0f, captions[0]);
        // Pairs each caption time with the next and the last with the movie's end: times 0, 8 and
        // 15 in a 20 s movie give gaps of 8, 7 and 5 s.
        Assert.All(captions.Zip(captions.Skip(1).Append(player.Length)), p => Assert.True(p.Second - p.First <= 10f, $"{prefab}: no new caption from {p.First} s to {p.Second} s"));
        // Target can be dereferenced here because the loop over the tracks has already failed the
        // test for any track without one.
        Assert.All(player.Tracks.Where(t => t.Target!.Name == "Caption").SelectMany(t => t.Keys), k => Assert.NotEmpty(k.Text));
    }

    [Fact]
    public void The_introduction_holds_its_last_frame_and_the_ATS_movie_loops()
    {
        Assert.Equal(MovieEnd.Hold, Instantiate("movie-intro").GetComponent<MoviePlayer>()!.End);
        Assert.Equal(MovieEnd.Loop, Instantiate("movie-ats").GetComponent<MoviePlayer>()!.End);
    }

    /// <summary>
    /// Yields 0 to 12, the same range as the loop over "movietest"; change both when a gallery
    /// movie is added or removed.
    /// </summary>
    public static TheoryData<int> GalleryMovies() => [.. Enumerable.Range(0, 13)];

    [Theory]
    [MemberData(nameof(GalleryMovies))]
    public void Each_gallery_movie_loads_with_its_root_name_a_camera_over_the_line_a_light_and_a_title(int k)
    {
        var movie = Instantiate($"movie-gallery-{k}");
        Assert.Equal($"m{k}", movie.Name);
        Assert.False(movie.ActiveSelf, $"m{k} would play as soon as its scene loads");
        var player = movie.GetComponent<MoviePlayer>()!;
        Assert.True(player.SetLook);
        Assert.NotNull(movie.GetComponentInChildren<Hizawa.Engine.Camera>());
        Assert.NotNull(movie.GetComponentInChildren<LampLight>());
        Assert.NotEmpty(movie.Transform.Find("Titles/Title")!.GameObject.GetComponent<Text>()!.Value);
        // Single fails on no match as well as on two, so exactly one rail track may drive the
        // camera.
        var camera = Assert.Single(player.Tracks, t => t.Channel == MovieChannel.Rail && t.Target?.Name == "Camera");
        Assert.All(camera.Route, p => Assert.StartsWith("MovieWorld/", p));
    }

    [Fact]
    public void In_the_movie_test_scene_every_gallery_camera_run_finds_its_tracks_and_stays_on_the_line()
    {
        var (game, _) = Game();
        game.LoadScene("movietest");
        var world = game.Find("MovieWorld")!;
        for (int k = 0; k < 13; k++)
        {
            var movie = game.Find($"m{k}")!;
            Assert.False(movie.ActiveSelf);
            // The movies start inactive, so each must be switched on before the steps below can
            // play it.
            movie.SetActive(true);
            var camera = movie.Transform.Find("Camera")!;
            var player = movie.GetComponent<MoviePlayer>()!;
            var route = player.Tracks.Single(t => t.Target?.Name == "Camera").Route;
            // Route entries are full scene paths, which resolve only where the line itself is
            // loaded; that is why this check needs "movietest" and not a lone prefab.
            Assert.All(route, p => Assert.NotNull(game.Find(p)?.GetComponent<Track>()));
            game.Step(120);
            Assert.True(camera.Position.X is > -800 and < 1500 && camera.Position.Z is > -1500 and < 600, $"m{k}: camera at {camera.Position}");
            Assert.True(Hizawa.Engine.Cameras.Active(game)?.GameObject == camera.GameObject, $"m{k}: its camera is not the one drawn");
            // Switching the movie off before the next turn leaves one movie camera at a time to
            // compete for the picture, and lets the check after the loop expect no active camera.
            movie.SetActive(false);
            // All the movies run over this one world, so none may leave it switched off for the
            // next.
            Assert.True(world.ActiveSelf);
        }
        Assert.Null(Hizawa.Engine.Cameras.Active(game));
    }
}
