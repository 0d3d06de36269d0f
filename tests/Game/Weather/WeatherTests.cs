/*
 * Tests the weather selector and the rain object through WeatherFixture, which stores the given
 * keys, clears its record of calls and then loads the scene. What the tests read afterwards is
 * therefore only what the scene itself wrote. "RandomWed" is 0 for random mode and 1 for a fixed
 * weather, and "Weather" holds the weather in force. The selector keeps its draw for the scene in
 * tenki, and the tests work out the expected weather from it instead of relying on a certain seed.
 */
using Hizawa.Engine;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;
using W = Hizawa.Line.State.StoredWeather;

namespace Hizawa.Tests.Line.Weather;

public class WeatherSelectorTests
{
    // The draw over [1, 6) at scene start in random mode: 1 or 3 clear, 2 rain, 4 cloudy, 5 sunshower; the sunshower
    // button's own table: 1 clear, 2 rain, 3 to 5 sunshower.
    [Theory]
    [InlineData(1, W.Clear, W.Clear)]
    [InlineData(2, W.Rain, W.Rain)]
    [InlineData(3, W.Clear, W.Sunshower)]
    [InlineData(4, W.Cloudy, W.Sunshower)]
    [InlineData(5, W.Sunshower, W.Sunshower)]
    public void The_draw_maps_to_a_weather_by_the_start_table_and_by_the_sunshower_buttons_own(int draw, int atStart, int byButton)
    {
        Assert.Equal(atStart, Hizawa.Line.Weather.Weather.FromDraw(draw));
        Assert.Equal(byButton, Hizawa.Line.Weather.Weather.FromDrawByButton(draw));
    }

    [Fact]
    public void A_fresh_store_starts_in_random_mode_showing_Rand_and_stores_the_draw_with_one_save()
    {
        // No keys are given, and a missing mode counts as 0, which is random mode.
        var f = new WeatherFixture(seed: 3);
        int tenki = f.Selector.tenki;
        Assert.InRange(tenki, 1, 5);
        Assert.Equal("Rand", f.Shown);
        // The whole list is compared, so this also proves that the mode is not written at the
        // start.
        Assert.Equal([$"Weather={Hizawa.Line.Weather.Weather.FromDraw(tenki)}", "save"], f.Store.Calls);
    }

    [Fact]
    public void Random_mode_draws_anew_at_each_start_and_every_draw_from_1_to_5_comes_up()
    {
        // One scene for each of 60 seeds. Comparing the full set fails on a missing number and
        // equally on a draw of 0 or 6.
        var draws = Enumerable.Range(0, 60).Select(seed => new WeatherFixture(seed).Selector.tenki).ToHashSet();
        Assert.Equal([1, 2, 3, 4, 5], draws.Order());
    }

    [Theory]
    [InlineData(W.Clear, "Hare")]
    [InlineData(W.Rain, "Ame")]
    [InlineData(W.Sunshower, "Hareame")]
    [InlineData(W.Cloudy, "Kumori")]
    public void A_fixed_weather_shows_its_own_button_and_writes_nothing(int weather, string shown)
    {
        var f = new WeatherFixture(1, (K.RandomWed, 1), (K.Weather, weather));
        Assert.Equal(shown, f.Shown);
        Assert.Empty(f.Store.Calls);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(1, -1)]
    [InlineData(2, 1)]
    [InlineData(-1, 0)]
    public void A_weather_or_mode_out_of_range_leaves_the_buttons_as_the_scene_has_them(int randomWed, int weather)
    {
        // The rows take a valid mode with a bad weather, then a bad mode with a valid weather. All
        // five buttons stay shown because the fixture builds them that way and the selector
        // touches none.
        var f = new WeatherFixture(1, (K.RandomWed, randomWed), (K.Weather, weather));
        Assert.Equal("Hare,Ame,Kumori,Hareame,Rand", f.Shown);
        Assert.Empty(f.Store.Calls);
    }

    [Fact]
    public void Five_taps_from_clear_go_round_rain_cloudy_sunshower_random_and_back_to_clear()
    {
        var f = new WeatherFixture(1, (K.RandomWed, 1), (K.Weather, W.Clear));
        var s = f.Selector;
        // Each row is a tap and the state it must leave, and starts from the state of the row
        // before, so the order matters. The sunshower row reads tenki before any tap, which is
        // sound only because taps do not draw again.
        var steps = new (Action Tap, string Shown, int RandomWed, int Weather)[]
        {
            (s.tappedHare, "Ame", 1, W.Rain),
            (s.tappedAme, "Kumori", 1, W.Cloudy),
            (s.tappedKumo, "Hareame", 1, W.Sunshower),
            (s.tappedHareame, "Rand", 0, Hizawa.Line.Weather.Weather.FromDrawByButton(s.tenki)),
            (s.tappedRand, "Hare", 1, W.Clear),
        };
        foreach (var (tap, shown, randomWed, weather) in steps)
        {
            // Forgets the calls of the previous tap, so the list below is this tap's alone.
            f.Store.Calls.Clear();
            tap();
            Assert.Equal(shown, f.Shown);
            // "RandomWed" saved first, "Weather" after it, each with its own save.
            Assert.Equal([$"RandomWed={randomWed}", "save", $"Weather={weather}", "save"], f.Store.Calls);
        }
        Assert.Equal((1, W.Clear), (f.Store.GetInt(K.RandomWed), f.Store.GetInt(K.Weather)));
    }

    [Fact]
    public void The_buttons_change_between_the_two_saves()
    {
        var f = new WeatherFixture(1, (K.RandomWed, 1), (K.Weather, W.Clear));
        string? shownAtWeatherWrite = null;
        // The store calls this during the tap, as the key is written, so it sees the buttons in
        // the middle of the handler. If the weather were not written at all, the value would stay
        // null and the test fail.
        f.Store.OnSet = key => { if (key == K.Weather) shownAtWeatherWrite = f.Shown; };
        f.Selector.tappedHare();
        Assert.Equal("Ame", shownAtWeatherWrite);
    }

    [Fact]
    public void The_sunshower_button_never_gives_cloudy_and_uses_this_scenes_draw_without_drawing_again()
    {
        // Many seeds are tried because a draw of 4 is the telling one: the start table makes it
        // cloudy, the button's table sunshower.
        for (int seed = 0; seed < 30; seed++)
        {
            var f = new WeatherFixture(seed, (K.RandomWed, 1), (K.Weather, W.Sunshower));
            int tenki = f.Selector.tenki;
            f.Selector.tappedHareame();
            Assert.Equal(tenki, f.Selector.tenki);
            Assert.NotEqual(W.Cloudy, f.Store.GetInt(K.Weather));
            Assert.Equal(Hizawa.Line.Weather.Weather.FromDrawByButton(tenki), f.Store.GetInt(K.Weather));
        }
    }
}

/// <summary>
/// The rain object follows the stored weather; the values 4 and -1 are no known weather and leave
/// it on, as the fixture made it.
/// </summary>
public class RainObjectTests
{
    [Theory]
    [InlineData(W.Clear, false)]
    [InlineData(W.Rain, true)]
    [InlineData(W.Sunshower, true)]
    [InlineData(W.Cloudy, false)]
    [InlineData(4, true)]
    [InlineData(-1, true)]
    public void The_rain_object_is_on_in_rain_and_sunshower_off_when_clear_or_cloudy_and_left_alone_otherwise(int weather, bool shown)
    {
        // Fixed mode matters here: in random mode the selector would overwrite the weather under
        // test with its own draw.
        var f = new WeatherFixture(1, (K.RandomWed, 1), (K.Weather, weather));
        f.Game.Step(3);
        Assert.Equal(shown, f.Rain.ActiveSelf);
    }
}
