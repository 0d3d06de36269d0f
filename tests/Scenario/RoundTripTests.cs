using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.State;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Scenario;

// The whole visit from the title to a run and back to the Drive menu, twice over one store file, as a player who
// quits and starts the game again: the second visit starts from the totals the first one left.
public class RoundTripTests
{
    private static (int Score, int Coin, int Ads) Totals(string path)
    {
        using var store = new FileStore(path, new MemoryLog());
        return (store.GetInt(StoreKeys.Score), store.GetInt(StoreKeys.Coin), store.GetInt(StoreKeys.Ads));
    }

    private static string Visit(string storePath)
    {
        var output = new StringWriter();
        var cl = CommandLine.Parse(["--headless", "--scene", SceneNames.Start, "--seed", "3", "--script",
            Path.Combine(RepoPaths.Content, "scripts", "round-trip.txt"), "--content", RepoPaths.Content, "--store", storePath]);
        int exit = Headless.Run(cl, output);
        Assert.True(exit == 0, output.ToString());
        Assert.EndsWith(" 0 failed" + Environment.NewLine, output.ToString());
        return output.ToString();
    }

    [Fact]
    public void Two_visits_over_one_store_raise_score_coin_and_adverts_and_the_second_starts_from_the_first()
    {
        string dir = Directory.CreateTempSubdirectory("hizawa-roundtrip-").FullName;
        try
        {
            string path = Path.Combine(dir, "progress.txt");
            Visit(path);
            var first = Totals(path);
            Assert.True(first.Score >= 3, $"score {first.Score}: at least one boarding on top of nothing");
            Assert.Equal(1, first.Coin);
            Assert.Equal(1, first.Ads);

            Visit(path);
            var second = Totals(path);
            Assert.True(second.Score >= first.Score + 1, $"score {first.Score} then {second.Score}");
            Assert.Equal(2, second.Coin);
            Assert.Equal(2, second.Ads);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
