/*
 * Checks what ClearAds.Tweet puts into a result post, which addresses OutsideLinks.Open lets
 * through, and how BuildSettings are read. The post tests fill the store, load a mission scene,
 * call Tweet and read the result back from the recording launcher, so nothing reaches a real
 * browser. The link tests call OutsideLinks.Open directly with the fixture's settings, or with
 * empty ones. The last tests parse malformed settings and load the real ones from the repository's
 * content folder.
 */
using Hizawa.Engine;
using Hizawa.Line.Ads;
using Hizawa.Line.State;

namespace Hizawa.Tests.Line.Ads;

/// <summary>The shared result post: its labels per scene and keys, its text, and the address opened.</summary>
public class AdsPostTests
{
    /// <summary>
    /// One query value holding three hashtags, separated by commas.
    /// </summary>
    private const string Tags = "ポロネア,カスミラ,乗務記録";
    /// <summary>
    /// Has to equal "StorePage" in the fixture's settings, because the post takes its store address
    /// from there.
    /// </summary>
    private const string Store = "https://store.hizawa-line.jp/apps/line";

    /// <summary>
    /// Runs one whole post: stores the keys and the score, loads the scene, calls Tweet and
    /// requires exactly one opened address. Query holds the decoded values, Opened the address as
    /// the launcher received it. Each call has a fixture of its own, so keys from one post can't
    /// leak into the next.
    /// </summary>
    private static (AdsFixture F, Dictionary<string, string> Query, Uri Opened) Post(string scene, int score, params (string Key, int Value)[] keys)
    {
        var f = new AdsFixture();
        foreach (var (key, value) in keys) f.Store.SetAndSave(key, value);
        f.Store.SetAndSave("Score", score);
        f.Game.LoadScene(scene);
        f.Clear.Tweet();
        var opened = Assert.Single(f.Launcher.Opened);
        return (f, ShareQuery.Parse(opened.Query)!, opened);
    }

    [Fact]
    public void The_sim16_post_with_a_total_of_57_reads_as_the_example()
    {
        // "sim16" at 1 turns the first label of "sim1" from 昼 to 夜; the other two labels stay as
        // they are without the key.
        var (f, query, opened) = Post("sim1", 57, ("sim16", 1));
        const string text = "【夜】【キハ2形】【日沢→坂深】ワンマン列車運転乗務終了！トータルスコア：57ポイント";
        // The order counts here as well as the names: text, hashtags, url.
        Assert.Equal(["text", "hashtags", "url"], query.Keys);
        Assert.Equal(text, query["text"]);
        Assert.Equal(Tags, query["hashtags"]);
        Assert.Equal(["ポロネア", "カスミラ", "乗務記録"], query["hashtags"].Split(','));
        Assert.Equal(Store, query["url"]);
        Assert.Equal("https://post.hizawa-line.jp/intent/tweet", opened.GetLeftPart(UriPartial.Path));
        // The address reaches the browser as plain ASCII, every Japanese character percent-encoded as UTF-8.
        Assert.All(opened.AbsoluteUri, c => Assert.True(c < 128));
        // These are the nine UTF-8 bytes of 【夜】, three for each character, with which the text
        // begins.
        Assert.Contains("%E3%80%90%E5%A4%9C%E3%80%91", opened.AbsoluteUri);
        // The url field and the log line keep the readable, unencoded form; only the address given
        // to the launcher is percent-encoded.
        Assert.Equal($"https://post.hizawa-line.jp/intent/tweet?text={text}&hashtags={Tags}&url={Store}", f.Clear.url);
        Assert.Contains("ClearAds: post " + f.Clear.url, f.Log.Lines);
    }

    [Fact]
    public void A_freight_run_of_sim6_names_the_locomotive_unless_the_night_key_is_also_set()
    {
        var (_, freight, _) = Post("sim6", 120, ("sim13", 1));
        Assert.Equal("【昼(貨)】【DD101形】【水巻→水巻港】ワンマン列車運転乗務終了！トータルスコア：120ポイント", freight["text"]);

        // "sim23" is tested first.
        var (_, both, _) = Post("sim6", 120, ("sim13", 1), ("sim23", 1));
        // The winning rule sets all three labels together, so the locomotive and the harbour route
        // of "sim13" both disappear and nothing is mixed.
        Assert.Equal("【夜】【キハ20形】【坂深→日沢】ワンマン列車運転乗務終了！トータルスコア：120ポイント", both["text"]);
    }

    [Fact]
    public void A_total_of_0_is_written_0_and_large_totals_have_no_grouping()
    {
        // Only the end of the text is compared, so this doesn't depend on the labels of "sim9". A
        // grouped total would read 1,234,567 and fail the second check.
        Assert.EndsWith("トータルスコア：0ポイント", Post("sim9", 0).Query["text"]);
        Assert.EndsWith("トータルスコア：1234567ポイント", Post("sim9", 1234567).Query["text"]);
    }

    // Every label rule: scene, keys "key=value;...", then the three labels.
    [Theory]
    [InlineData("sim1", "", "昼", "キハ2形", "日沢→坂深")]
    [InlineData("sim1", "sim16=1", "夜", "キハ2形", "日沢→坂深")]
    [InlineData("sim1", "sim16=2", "昼", "キハ2形", "日沢→坂深")]
    [InlineData("sim2", "", "昼", "キハ2形", "坂深→水巻")]
    [InlineData("sim2", "sim17=1", "夜", "キハ2形", "坂深→水巻")]
    [InlineData("sim3", "sim11=1", "朝", "キハ1形", "日沢→坂深")]
    [InlineData("sim3", "sim14=1", "朝(回送)", "キハ1形", "日沢→日沢車庫")]
    [InlineData("sim3", "sim20=1", "夜", "キハ1形", "日沢→水巻")]
    [InlineData("sim3", "sim11=1;sim20=1", "朝", "キハ1形", "日沢→坂深")]
    [InlineData("sim3", "", "朝", "キハ1形", "日沢→水巻")]
    [InlineData("sim4", "sim21=1", "夜", "キハ1形", "坂深→水巻")]
    [InlineData("sim4", "", "朝", "キハ1形", "坂深→水巻")]
    [InlineData("sim5", "sim12=1", "昼", "キハ20形", "水巻→日沢")]
    [InlineData("sim5", "sim15=1", "昼(貨物線探検号)", "キハ20形", "水巻→水巻港")]
    [InlineData("sim5", "sim22=1", "夜", "キハ20形", "水巻→坂深")]
    [InlineData("sim5", "", "昼", "キハ20形", "水巻→坂深")]
    [InlineData("sim6", "sim23=1", "夜", "キハ20形", "坂深→日沢")]
    [InlineData("sim6", "sim13=1", "昼(貨)", "DD101形", "水巻→水巻港")]
    [InlineData("sim6", "", "昼", "キハ20形", "坂深→日沢")]
    [InlineData("sim7", "sim24=1", "夕", "キハ2形＋キハ2形", "日沢→水巻")]
    [InlineData("sim7", "sim25=1", "夜", "キハ2形＋キハ2形", "日沢→水巻")]
    [InlineData("sim7", "sim18=1", "夜", "キハ2形＋キハ2形", "日沢→坂深")]
    [InlineData("sim7", "sim18=1;sim24=1", "夕", "キハ2形＋キハ2形", "日沢→水巻")]
    [InlineData("sim7", "sim18=1;sim25=1", "夜", "キハ2形＋キハ2形", "日沢→水巻")]
    [InlineData("sim7", "", "夕", "キハ2形＋キハ2形", "日沢→坂深")]
    [InlineData("sim8", "sim19=1", "夜", "キハ2形＋キハ2形", "坂深→水巻")]
    [InlineData("sim8", "", "夕", "キハ2形＋キハ2形", "坂深→水巻")]
    [InlineData("sim9", "sim16=1", "朝", "キハ20形＋キハ2形", "水巻→坂深")]
    [InlineData("sim10", "", "朝", "キハ20形＋キハ2形", "坂深→日沢")]
    [InlineData("sim11", "sim111=1", "昼", "キハ20形", "日沢→坂深")]
    [InlineData("sim11", "sim112=1", "夜", "キハ20形", "日沢→坂深")]
    [InlineData("sim11", "sim113=1", "昼", "キハ20形", "日沢→水巻")]
    [InlineData("sim11", "sim114=1", "夜", "キハ20形", "日沢→水巻")]
    [InlineData("sim12", "sim121=1", "昼", "キハ20形", "日沢→坂深")]
    [InlineData("sim12", "sim122=1", "夜", "キハ20形", "日沢→坂深")]
    [InlineData("sim13", "sim131=1", "昼", "キハ1形＋キハ2形", "水巻→坂深")]
    [InlineData("sim13", "sim132=1", "夜", "キハ1形＋キハ2形", "水巻→坂深")]
    [InlineData("sim13", "sim133=1", "昼", "キハ1形＋キハ2形", "水巻→日沢")]
    [InlineData("sim13", "sim134=1", "夜", "キハ1形＋キハ2形", "水巻→日沢")]
    [InlineData("sim14", "sim141=1", "昼", "キハ1形＋キハ2形", "坂深→日沢")]
    [InlineData("sim14", "sim142=1", "夜", "キハ1形＋キハ2形", "坂深→日沢")]
    [InlineData("SimRen", "simren1=0", "昼", "scene's", "日沢駅連結作業")]
    [InlineData("SimRen", "simren1=2", "夜", "scene's", "日沢駅連結作業")]
    [InlineData("SimRen", "simren1=1", "朝", "scene's", "坂深→水巻駅連結作業(回送)")]
    [InlineData("SimRen", "simren1=3", "夜", "scene's", "坂深→水巻駅連結作業(回送)")]
    [InlineData("SimRen2", "simren2=0", "朝(貨)", "scene's", "水巻港駅構内連結作業")]
    [InlineData("SimRen2", "simren2=2", "夜(貨)", "scene's", "水巻港駅構内連結作業")]
    [InlineData("SimRen2", "simren2=1", "朝(貨)", "scene's", "坂深→水巻駅連結作業(回送)")]
    [InlineData("SimRen2", "simren2=3", "夜(貨)", "scene's", "坂深→水巻駅連結作業(回送)")]
    // No rule holds: the labels keep the scene's texts (the rolling stock of "sim11" to "sim14" is always set).
    [InlineData("SimRen", "simren1=4", "scene's", "scene's", "scene's")]
    [InlineData("sim11", "", "scene's", "キハ20形", "scene's")]
    [InlineData("sim14", "sim141=2", "scene's", "キハ1形＋キハ2形", "scene's")]
    public void Labels_follow_the_scene_and_the_first_key_rule_that_holds(string scene, string keys, string syubetu, string syaryou, string dia)
    {
        // Each case is one scene with its keys, and "scene's" as an expected label means that
        // Tweet left that label alone. Most keys count only at 1, so "sim16=2" still gives 昼,
        // while "simren1" and "simren2" choose by their values 0 to 3. Where two keys are set, the
        // expected labels show which is tested first: "sim18=1;sim24=1" gives the 夕 run to 水巻, so
        // "sim24" comes before "sim18".
        var f = new AdsFixture();
        // "sim18=1;sim24=1" becomes two saved keys; an empty string saves none.
        foreach (var pair in keys.Split(';', StringSplitOptions.RemoveEmptyEntries))
            f.Store.SetAndSave(pair.Split('=')[0], int.Parse(pair.Split('=')[1]));
        f.Game.LoadScene(scene);
        var clear = f.Clear;
        // Set after the scene has loaded and before Tweet, so that a label no rule touches can be
        // told from one that was written.
        clear.syubetu = clear.syaryou = clear.dia = "scene's";
        clear.Tweet();
        // Tweet writes its choice back into the component's own fields, and those are compared
        // here rather than the posted text.
        Assert.Equal((syubetu, syaryou, dia), (clear.syubetu, clear.syaryou, clear.dia));
    }

    [Fact]
    public void Empty_labels_add_nothing_and_a_label_with_query_characters_stays_inside_the_text()
    {
        // 9 matches no rule of "SimRen", so Tweet keeps the labels as they stand: two empty ones
        // and the one set below. The Post helper can't be used, as it leaves no moment between
        // loading the scene and posting.
        var f = new AdsFixture();
        f.Store.SetAndSave("simren1", 9);
        f.Game.LoadScene("SimRen");
        f.Clear.syaryou = "A&hashtags=x#y+z";
        f.Clear.Tweet();
        var query = ShareQuery.Parse(Assert.Single(f.Launcher.Opened).Query)!;
        // Unescaped, & would begin a new parameter, # would cut off the rest as a fragment and +
        // could be read as a space. An empty label still leaves its brackets, and with no "Score"
        // saved the total is 0.
        Assert.Equal("【】【A&hashtags=x#y+z】【】ワンマン列車運転乗務終了！トータルスコア：0ポイント", query["text"]);
        // The "hashtags=x" inside the label must not replace or join the real value.
        Assert.Equal(Tags, query["hashtags"]);
    }

    [Fact]
    public void OpenPIMSA_opens_the_games_page()
    {
        // The expected address is "GamesPage" from the fixture's settings.
        var f = new AdsFixture();
        f.Game.LoadScene("sim1");
        f.Clear.OpenPIMSA();
        Assert.Equal("https://maker.hizawa-line.jp/games", Assert.Single(f.Launcher.Opened).AbsoluteUri);
    }

    // Only the build's own addresses, and posts on its post page with exactly its three keys and the store page, open.
    [Theory]
    [InlineData("https://maker.hizawa-line.jp/games", true)]
    [InlineData("https://store.hizawa-line.jp/apps/line", true)]
    [InlineData("https://maker.hizawa-line.jp/about?lang=ja", true)]
    [InlineData("https://post.hizawa-line.jp/intent/tweet?text=a&hashtags=b&url=https%3A%2F%2Fstore.hizawa-line.jp%2Fapps%2Fline", true)]
    [InlineData("https://post.hizawa-line.jp/intent/tweet?text=a&hashtags=b&url=https://store.hizawa-line.jp/apps/line", true)]
    [InlineData("https://maker.hizawa-line.jp/about", false)]
    [InlineData("https://maker.hizawa-line.jp/about?lang=en", false)]
    [InlineData("https://maker.hizawa-line.jp/games/../admin", false)]
    [InlineData("https://maker.hizawa-line.jp/games#x", false)]
    [InlineData("http://maker.hizawa-line.jp/games", false)]
    [InlineData("https://maker.hizawa-line.jp:8443/games", false)]
    [InlineData("https://user@maker.hizawa-line.jp/games", false)]
    [InlineData("https://maker.hizawa-line.jp.evil.test/games", false)]
    [InlineData("https://evil.test/games", false)]
    [InlineData("https://post.hizawa-line.jp/intent/tweet?text=a&hashtags=b&url=https://evil.test/", false)]
    [InlineData("https://post.hizawa-line.jp/intent/tweet?text=a&hashtags=b&url=https://store.hizawa-line.jp/apps/line&x=1", false)]
    [InlineData("https://post.hizawa-line.jp/intent/tweet?text=a&text=b&url=https://store.hizawa-line.jp/apps/line", false)]
    [InlineData("https://post.hizawa-line.jp/intent/tweet", false)]
    [InlineData("https://post.hizawa-line.jp/other?text=a&hashtags=b&url=https://store.hizawa-line.jp/apps/line", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("unit-interstitial", false)]
    [InlineData("", false)]
    public void The_browser_opens_only_what_the_build_names(string address, bool opens)
    {
        // Page addresses must match a configured one in full: scheme, host, port, path, query and
        // fragment. So "/about" without "?lang=ja" is refused, and "/games/../admin" is too, since
        // it resolves to "/admin". A post may carry its store address encoded or plain, but a
        // missing, repeated or additional key refuses it, as does the bare post page. Being a
        // settings value is not enough either: "unit-interstitial" is no web address.
        var f = new AdsFixture();
        Assert.Equal(opens, OutsideLinks.Open(f.Game, address));
        Assert.Equal(opens ? 1 : 0, f.Launcher.Opened.Count);
        // A refusal returns false, leaves the launcher untouched and writes a log line, and does
        // not throw.
        if (!opens) Assert.Contains(f.Log.Lines, l => l.StartsWith("links: refused", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_build_settings_nothing_opens()
    {
        // Built without the fixture, so the settings are empty. The address is one that opens
        // under the fixture's settings, which shows that permission comes from the settings alone.
        var game = new Game();
        game.Shared.Register(new BuildSettings());
        Assert.False(OutsideLinks.Open(game, "https://maker.hizawa-line.jp/games"));
        Assert.Empty(((RecordingUrlLauncher)game.Device.Launcher).Opened);
    }

    /// <summary>
    /// The cases are an array, a number as a value, a nested object and JSON that breaks off.
    /// Assert.Throws accepts only the exact type, so the JSON reader's own exception for the last
    /// case would fail the test.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"a\": 1}")]
    [InlineData("{\"a\": {\"b\": \"c\"}}")]
    [InlineData("{\"a\": ")]
    public void A_build_settings_file_that_is_not_a_flat_object_of_texts_is_refused(string json) =>
        Assert.Throws<ContentException>(() => BuildSettings.Parse(json));

    [Fact]
    public void The_shipped_build_settings_name_every_advert_identifier_and_address()
    {
        // Reads the content folder of the repository instead of the fixture's text, so editing the
        // real settings can break this test.
        var settings = BuildSettings.Load(new Hizawa.Desktop.FileContentSource(RepoPaths.Content));
        // The key is passed as the failure message, so a failing run names the entry that is
        // blank.
        foreach (var key in new[] { AdSettings.AppId, AdSettings.InterstitialUnitId, AdSettings.BannerUnitId, AdSettings.RewardedUnitId, AdSettings.SecondGameId })
            Assert.False(string.IsNullOrWhiteSpace(settings.Get(key)), key);
        foreach (var key in new[] { AdSettings.PostAddress, AdSettings.StorePage, AdSettings.GamesPage })
            Assert.True(Uri.TryCreate(settings.Get(key), UriKind.Absolute, out var uri) && uri.Scheme == "https", key);
        // Tweet appends "?text=" straight after this address, so it has to end with the path,
        // without a slash or a query of its own.
        Assert.EndsWith("/intent/tweet", settings.Get(AdSettings.PostAddress));
    }
}
