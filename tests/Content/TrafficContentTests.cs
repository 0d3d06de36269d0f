using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;
using Hizawa.Line.Traffic;

namespace Hizawa.Tests.Content;

/// <summary>The line's other trains in every mission as launched: where they stand and what they are called.</summary>
public class TrafficContentTests
{
    // Names and tags that some component of the player's side reacts to, besides what VolumeNames classifies.
    private static readonly string[] PlayerSideNames =
        [VolumeNames.HomeBlock, VolumeNames.HomeBlock2, VolumeNames.HomeHome, VolumeNames.Shanai, VolumeNames.Gangway, VolumeNames.DangerTag];

    private static readonly string[] PlayerSideTags =
        [VolumeNames.PlayerTag, VolumeNames.DoorTag, VolumeNames.CouplerTag, VolumeNames.AtsTag, VolumeNames.DangerTag];

    public static TheoryData<string> Launches()
    {
        var data = new TheoryData<string>();
        foreach (var m in MissionCatalog.Missions) data.Add(m.Launch);
        return data;
    }

    [Theory]
    [MemberData(nameof(Launches))]
    public void The_other_trains_stand_off_the_players_rails_under_names_the_players_side_ignores(string launch)
    {
        var game = Missions.Launch(launch);
        game.Step();
        var trains = game.Scenes.AllComponents<TrainController>().Where(t => t.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(3, trains.Count);

        var tracks = game.Scenes.AllComponents<Track>().Where(t => t.Enabled && t.GameObject.ActiveInHierarchy).ToList();
        foreach (var train in trains)
        {
            Assert.Equal(TrainController.TrainTag, train.GameObject.Tag);
            // It stands on a road the scene's own trains never take: one switched off for their direction, or one
            // that no other track joins.
            var road = train.GameObject.GetComponent<RailFollower>()!.Route[0];
            Assert.True(!road.Enabled || Isolated(road, tracks), $"{launch}: {train.GameObject} stands on {road.GameObject}, which the player's train can reach");

            foreach (var part in Subtree(train.GameObject.Parent!))
            {
                var kind = VolumeNames.Classify(part.Name, part.Tag);
                Assert.True(kind.ByName == VolumeKind.None && kind.ByTag == VolumeKind.None, $"{launch}: {part} is a {kind} to the cab");
                Assert.DoesNotContain(part.Name, PlayerSideNames);
                Assert.DoesNotContain(part.Tag, PlayerSideTags);
            }
        }
    }

    private static bool Isolated(Track road, List<Track> tracks)
    {
        Vector3[] ends = [road.PoseAt(0f).Position, road.PoseAt(road.Length).Position];
        return tracks.Where(t => t != road).All(t =>
            ends.All(e => Vector3.Distance(e, t.PoseAt(0f).Position) > 0.5f && Vector3.Distance(e, t.PoseAt(t.Length).Position) > 0.5f));
    }

    private static IEnumerable<GameObject> Subtree(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var o in Subtree(child.GameObject)) yield return o;
    }
}
