using Hizawa.Line.Autopilot;
using Hizawa.Line.State;
using Xunit.Abstractions;

namespace Hizawa.Tests.Scenario;

// Every mission of the catalogue, launched as the menu launches it and played by the autopilot with ATS on. The
// missions are spread over fifteen classes of about equal running time so that xunit runs them side by side.
// The final stop of each is the one the clear rules give for its scene and keys (not always the end of its route
// label).

/// <summary>What every autopilot run must show, whatever the mission.</summary>
public abstract class AutopilotMissionRuns(ITestOutputHelper output)
{
    protected void Clears(string launch, FinalStop final)
    {
        var mission = MissionCatalog.Find(launch)!;
        var r = MissionPlay.Run(launch);
        output.WriteLine($"{launch}: {r.Report} cleared at {r.ClearedAt}; figures {r.Figures}; {r.WallSeconds:0.0} s");

        Assert.Equal(Outcomes.Cleared, r.Report.Outcome);
        Assert.Equal(final, r.ClearedAt);
        Assert.False(r.FailureShown, "the failure overlay was shown");
        Assert.Equal(0, r.Warnings);
        Assert.Equal("earned", r.Report.Coin);
        Assert.Equal(1, r.CoinsAdded);
        Assert.Equal(r.Report.Points, r.ScoreAdded);
        if (mission.Has(MissionTraits.NoPassengerService))
        {
            Assert.Equal(2, r.Report.Points);
        }
        else
        {
            Assert.True(r.Figures > 0, $"{launch}: the scene has no boarding figures");
            Assert.True(r.Report.Boarded >= 1, $"{launch}: nobody boarded");
        }
    }
}

public class AutopilotMissions01(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim112", FinalStop.Station3)]
    [InlineData("Loadingsim114", FinalStop.Station6)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions02(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim4", FinalStop.Station6)]
    [InlineData("Loadingsim134", FinalStop.Station1)]
    [InlineData("Loadingsren2", FinalStop.Coupling)]
    [InlineData("Loadingsren6", FinalStop.Coupling)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions03(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim5", FinalStop.Station3)]
    [InlineData("Loadingsim12", FinalStop.Station1)]
    [InlineData("Loadingsim13", FinalStop.Station1)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions04(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim15", FinalStop.Station1)]
    [InlineData("Loadingsim113", FinalStop.Station6)]
    [InlineData("Loadingsim141", FinalStop.Station1)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions05(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim17", FinalStop.Station6)]
    [InlineData("Loadingsim25", FinalStop.Station6)]
    [InlineData("Loadingsren7", FinalStop.Coupling)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions06(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim24", FinalStop.Station6)]
    [InlineData("Loadingsim111", FinalStop.Station3)]
    [InlineData("Loadingsim132", FinalStop.Station3)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions07(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim3", FinalStop.Station3)]
    [InlineData("Loadingsim11", FinalStop.Station6)]
    [InlineData("Loadingsren4", FinalStop.Coupling)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions08(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim122", FinalStop.Station6)]
    [InlineData("Loadingsim142", FinalStop.Station1)]
    [InlineData("Loadingsren5", FinalStop.Coupling)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions09(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim1", FinalStop.Station3)]
    [InlineData("Loadingsim7", FinalStop.Station3)]
    [InlineData("Loadingsim8", FinalStop.Station6)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions10(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim23", FinalStop.Station1)]
    [InlineData("Loadingsim19", FinalStop.Station6)]
    [InlineData("Loadingsim131", FinalStop.Station3)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions11(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim10", FinalStop.Station1)]
    [InlineData("Loadingsim121", FinalStop.Station6)]
    [InlineData("Loadingsren3", FinalStop.Coupling)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions12(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim2", FinalStop.Station6)]
    [InlineData("Loadingsim9", FinalStop.Station3)]
    [InlineData("Loadingsren8", FinalStop.Coupling)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions13(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim16", FinalStop.Station3)]
    [InlineData("Loadingsim14", FinalStop.StopLimit)]
    [InlineData("Loadingsim22", FinalStop.Station3)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions14(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim20", FinalStop.Station3)]
    [InlineData("Loadingsim21", FinalStop.Station6)]
    [InlineData("Loadingsren1", FinalStop.Coupling)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}

public class AutopilotMissions15(ITestOutputHelper output) : AutopilotMissionRuns(output)
{
    [Theory]
    [InlineData("Loadingsim6", FinalStop.Station1)]
    [InlineData("Loadingsim18", FinalStop.Station3)]
    [InlineData("Loadingsim133", FinalStop.Station1)]
    public void Clears_with_one_coin_and_its_points(string launch, FinalStop final) => Clears(launch, final);
}
