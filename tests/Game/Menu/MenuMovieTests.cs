/*
 * Checks the three menu components that show and hide movies: ButtunMvie in the gallery,
 * StartMovie on the start scene and TappedMovie for a single film. The helpers Gallery and Start
 * build a scene whose objects begin in a known state, store the score before loading, and return
 * the component. Since the components read the store, the values have to be in place before the
 * load. Results are read from the ActiveSelf of the objects, from the recorded store calls and
 * from the run state that outlives a scene.
 */
using Hizawa.Engine;
using Hizawa.Line.Menu;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;
using S = Hizawa.Line.State.SceneNames;

namespace Hizawa.Tests.Line.Menu;

public class MenuMovieTests
{
    /// <summary>
    /// The entries begin hidden and the movies shown, the opposite of what the set-up should leave,
    /// so a set-up that does nothing is noticed. The fields obj1 to obj12 and m0 to m12 are filled
    /// by reflection and must keep these names.
    /// </summary>
    private static (MenuWorld World, ButtunMvie Gallery) Gallery(int score)
    {
        var world = new MenuWorld(root =>
        {
            var gallery = MenuWorld.Make(root, "Gallery").AddComponent<ButtunMvie>();
            for (int k = 1; k <= 12; k++) typeof(ButtunMvie).GetField($"obj{k}")!.SetValue(gallery, MenuWorld.Make(root, $"obj{k}", active: false));
            // The movies and the back control are shown in the scene file; the set-up hides them.
            for (int k = 0; k <= 12; k++) typeof(ButtunMvie).GetField($"m{k}")!.SetValue(gallery, MenuWorld.Make(root, $"m{k}"));
            gallery.Back = MenuWorld.Make(root, "Back");
        }, (K.Score, score));
        return (world, world.Load<ButtunMvie>(S.Gallery));
    }

    /// <summary>
    /// Lists the active objects in number order with both ends included: 0 to 12 checks 13 names. A
    /// missing object fails instead of counting as hidden.
    /// </summary>
    private static string Active(Game game, string prefix, int from, int to) =>
        string.Join(" ", Enumerable.Range(from, to - from + 1).Select(k => prefix + k).Where(n => game.Find(n)!.ActiveSelf));

    /// <summary>
    /// Thresholds are inclusive: 4 reveals nothing and 5 the first entry. The last two entries
    /// share one threshold, since both are missing at 199 and present at 200.
    /// </summary>
    [Theory]
    [InlineData(4, "")]
    [InlineData(5, "obj1")]
    [InlineData(20, "obj1 obj2")]
    [InlineData(199, "obj1 obj2 obj3 obj4 obj5 obj6 obj7 obj8 obj9 obj10")]
    [InlineData(200, "obj1 obj2 obj3 obj4 obj5 obj6 obj7 obj8 obj9 obj10 obj11 obj12")]
    public void The_score_reveals_gallery_entries_at_their_thresholds(int score, string expected)
    {
        var (world, _) = Gallery(score);
        world.Game.Step();
        Assert.Equal(expected, Active(world.Game, "obj", 1, 12));
    }

    [Fact]
    public void One_movie_is_open_at_a_time_with_the_back_control_and_back_closes_it()
    {
        var (world, gallery) = Gallery(0);
        Assert.Equal("", Active(world.Game, "m", 0, 12));
        Assert.False(gallery.Back!.ActiveSelf);

        MenuWorld.Call(gallery, "TappedM12");
        Assert.Equal("m12", Active(world.Game, "m", 0, 12));
        // Called with m12 still open, so opening a movie has to close the previous one.
        MenuWorld.Call(gallery, "TappedM0");
        Assert.Equal("m0", Active(world.Game, "m", 0, 12));
        Assert.True(gallery.Back.ActiveSelf);

        MenuWorld.Call(gallery, "TappedBack");
        Assert.Equal("", Active(world.Game, "m", 0, 12));
        Assert.False(gallery.Back.ActiveSelf);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    public void Each_numbered_operation_opens_the_movie_of_its_number(int number)
    {
        var (world, gallery) = Gallery(0);
        MenuWorld.Call(gallery, $"TappedM{number}");
        Assert.Equal($"m{number}", Active(world.Game, "m", 0, 12));
    }

    /// <summary>
    /// The introduction always begins hidden, so finding it active means the component showed it.
    /// The explanation's starting state is left to the case.
    /// </summary>
    private static (MenuWorld World, StartMovie Movies) Start(int score, int atssetumei, bool atsShownInScene = false)
    {
        var world = new MenuWorld(root =>
        {
            var movies = MenuWorld.Make(root, "Movies").AddComponent<StartMovie>();
            movies.Movie = MenuWorld.Make(root, "Movie", active: false);
            movies.ATSMovie = MenuWorld.Make(root, "ATSMovie", active: atsShownInScene);
        }, (K.Score, score), (K.Atssetumei, atssetumei));
        return (world, world.Load<StartMovie>(S.Start));
    }

    /// <summary>
    /// A score below 2 shows both movies, even when the explanation was already seen. From 2 on,
    /// only an unseen explanation is shown. The last case has it active in the scene already: the
    /// component leaves it so and writes nothing.
    /// </summary>
    [Theory]
    // score, atssetumei before, ATS movie in the scene → introduction, ATS explanation, atssetumei after, saved
    [InlineData(0, 0, false, true, true, 1, true)]
    [InlineData(1, 1, false, true, true, 1, true)]
    [InlineData(2, 0, false, false, true, 1, true)]
    [InlineData(2, 1, false, false, false, 1, false)]
    [InlineData(500, 1, true, false, true, 1, false)]
    public void The_first_start_movies_follow_the_score_and_whether_the_explanation_was_seen(
        int score, int atssetumei, bool atsInScene, bool intro, bool ats, int atssetumeiAfter, bool saved)
    {
        var (world, movies) = Start(score, atssetumei, atsInScene);
        Assert.Equal(intro, movies.Movie!.ActiveSelf);
        Assert.Equal(ats, movies.ATSMovie!.ActiveSelf);
        Assert.Equal(atssetumeiAfter, world.Store.GetInt(K.Atssetumei));
        // When both reasons apply, as with score 0 and nothing seen, there is still just one write
        // and one save.
        Assert.Equal(saved ? ["atssetumei=1", "save"] : [], world.Store.Calls);
    }

    [Fact]
    public void The_introduction_flag_follows_the_movie_every_frame_and_outlives_the_scene()
    {
        // With this score and a seen explanation the introduction stays hidden, so the flag begins
        // as false.
        var (world, movies) = Start(score: 5, atssetumei: 1);
        var facts = world.Game.Run().StartMovie;
        world.Game.Step();
        Assert.False(facts.movie);

        MenuWorld.Call(movies, nameof(StartMovie.Tappedhatena));
        world.Game.Step();
        Assert.True(facts.movie);

        // The mission scene is empty, so no StartMovie is left to update the flag and it keeps its
        // last value.
        world.Game.LoadScene(S.Sim1);
        world.Game.Step();
        Assert.True(facts.movie);
    }

    /// <summary>
    /// The two movies close independently: hiding the explanation leaves the introduction open.
    /// </summary>
    [Fact]
    public void The_close_controls_hide_each_movie()
    {
        var (_, movies) = Start(score: 0, atssetumei: 0);
        MenuWorld.Call(movies, nameof(StartMovie.TappedATSButtun));
        Assert.False(movies.ATSMovie!.ActiveSelf);
        Assert.True(movies.Movie!.ActiveSelf);
        MenuWorld.Call(movies, nameof(StartMovie.TappedButtun));
        Assert.False(movies.Movie.ActiveSelf);
    }

    [Fact]
    public void A_plain_movie_object_is_hidden_when_its_scene_starts()
    {
        var world = new MenuWorld(root => MenuWorld.Make(root, "Player").AddComponent<TappedMovie>().Movie = MenuWorld.Make(root, "Film"));
        var player = world.Load<TappedMovie>(S.Menu);
        Assert.False(world.Game.Find("Film")!.ActiveSelf);
        // The film is already hidden; the control must leave it so and not toggle it back on.
        MenuWorld.Call(player, nameof(TappedMovie.TappedButtun));
        Assert.False(world.Game.Find("Film")!.ActiveSelf);
    }
}
