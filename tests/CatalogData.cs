using Hizawa.Line.State;

namespace Hizawa.Tests;

/// <summary>Theory data from the mission catalogue, shared by the tests that go through every mission.</summary>
public static class CatalogData
{
    /// <summary>Every launch operation of the catalogue, in catalogue order.</summary>
    public static TheoryData<string> Launches()
    {
        var data = new TheoryData<string>();
        foreach (var m in MissionCatalog.Missions) data.Add(m.Launch);
        return data;
    }
}
