/*
 * Checks which store keys a mission start clears, keeps or sets. Each test seeds a MemoryStore,
 * starts a mission by scene name on a game built over that store, then reads the keys back from
 * it.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Tests.Desktop;

public class MissionStartTests
{
    private static Game Empty(IStore store)
    {
        var scenes = new CodeSceneSource();
        // The scenes get builders that add nothing, so every catalogue mission can be loaded by
        // name and no scene content touches the keys.
        foreach (var m in MissionCatalog.Missions) scenes.Add(m.Scene, (_, _) => { });
        return new Game(new GameOptions { Scenes = scenes, Store = store });
    }

    [Fact]
    public void A_drive_mission_started_from_the_command_line_finds_the_keys_an_earlier_run_left_cleared()
    {
        var store = new MemoryStore();
        store.SetInt(StoreKeys.Sim13, 1);    // left by a freight run launched from the gallery
        store.SetInt(StoreKeys.Sim14, 1);
        MissionVerb.LaunchFromMenu(Empty(store), "Loadingsim1");
        Assert.Equal(0, store.GetInt(StoreKeys.Sim13));
        Assert.Equal(0, store.GetInt(StoreKeys.Sim14));
    }

    [Fact]
    public void A_gallery_mission_keeps_the_keys_as_the_gallery_does_and_the_script_verb_writes_only_its_own()
    {
        var store = new MemoryStore();
        store.SetInt(StoreKeys.Sim14, 1);
        MissionVerb.LaunchFromMenu(Empty(store), "Loadingsim15");
        Assert.Equal(1, store.GetInt(StoreKeys.Sim14));
        Assert.Equal(1, store.GetInt(StoreKeys.Sim15));

        // A fresh store, so keys from the first launch can't carry over. Launch keeps Sim13 for
        // the very mission where LaunchFromMenu clears it.
        var other = new MemoryStore();
        other.SetInt(StoreKeys.Sim13, 1);
        MissionVerb.Launch(Empty(other), "Loadingsim1");
        Assert.Equal(1, other.GetInt(StoreKeys.Sim13));
    }
}
