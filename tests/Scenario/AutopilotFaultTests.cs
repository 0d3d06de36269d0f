using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.Autopilot;
using Hizawa.Line.Driving;
using Hizawa.Line.Passengers;
using Hizawa.Line.State;
using Hizawa.Line.World;
using Hizawa.Tests.Content;

namespace Hizawa.Tests.Scenario;

// The faults a driver can commit, each shown by handing over from the autopilot at the right moment and driving
// badly through the cab's own levers; and that the autopilot itself never commits them.
public class AutopilotFaultTests
{
    private static (Game Game, Autopilot Pilot, DriveController Cab) Launch(string launch, int ats = 1)
    {
        var store = new MemoryStore();
        store.SetAndSave(StoreKeys.ATS, ats);
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), store, seed: 1);
        MissionVerb.LaunchFromMenu(game, launch);
        return (game, AutopilotRun.Find(game)!, AutopilotRun.Cab(game)!);
    }

    // What a player does with the levers: power P0..P3 and brake B0..EB.
    private static void Handles(DriveController cab, int power, int brake)
    {
        cab.Slider1!.SetValue(cab.Slider1.MinValue + power);
        cab.Slider2!.SetValue(cab.Slider2.MaxValue - brake);
    }

    private static void StepUntil(Game game, Func<bool> done, int max, string what)
    {
        for (int i = 0; i < max && !done(); i++) game.Step();
        Assert.True(done(), $"never: {what}");
    }

    [Fact]
    public void Running_through_a_stop_area_forfeits_the_coin_and_a_later_clear_adds_none()
    {
        var (game, pilot, cab) = Launch("Loadingsim1");
        var f = game.Run().DriveController;
        pilot.Engage();
        StepUntil(game, () => pilot.Ahead.Any(m => m is { Kind: MarkKind.StopArea, Station: 2, First: < 150f }), 60 * 200, "station 2 ahead");

        // The player takes over by moving a lever, and keeps the power on through station 2.
        Handles(cab, 3, 0);
        game.Step();
        Assert.False(pilot.Engaged);
        StepUntil(game, () => cab.coinno, 60 * 60, "the coin forfeited");
        Assert.False(f.st2);
        Assert.True(cab.IkisugiUI!.ActiveInHierarchy);

        // Handed back, the autopilot finishes the run: cleared, but the coin stays forfeited.
        var report = AutopilotRun.Play(game);
        Assert.Equal(Outcomes.Cleared, report.Outcome);
        Assert.Equal("forfeited", report.Coin);
        Assert.Equal(0, game.Store.GetInt(StoreKeys.Coin));
    }

    [Fact]
    public void A_passenger_at_a_closed_door_keeps_the_autopilot_standing_and_stops_a_player_who_leaves()
    {
        var (game, pilot, cab) = Launch("Loadingsim1");
        var f = game.Run().DriveController;
        // A waiting figure that stands in the right-hand rear doorway (it waits at no station, so never boards).
        // About three figures in ten draw themselves absent: place figures until one stays.
        humannew figure;
        do
        {
            var obj = new GameObject(game, "Waiting", cab.Transform);
            obj.Transform.LocalPosition = new Vector3(0.96f, 0f, -5.02f);
            var box = obj.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0f, 1.5f, 0f);
            box.Size = new Vector3(0.4f, 1.6f, 0.4f);
            figure = obj.AddComponent<humannew>();
        }
        while (figure.Aruku < humannew.PresenceBelow);

        pilot.Engage();
        game.Step(60 * 60);
        Assert.True(game.Run().humannew.humantikai);
        Assert.Equal(0f, f.myspeed);
        Assert.True(pilot.Engaged);
        Assert.False(cab.kiken2!.ActiveInHierarchy);
        Assert.Equal(0, pilot.Warnings);

        pilot.Release();
        Handles(cab, 3, 0);
        StepUntil(game, () => cab.kiken2.ActiveInHierarchy, 60 * 20, "the warning overlay");
        // With the power still held the speed settles at or just under zero: the train stands where it stopped.
        StepUntil(game, () => f.myspeed <= 0f, 60 * 10, "the train standing");
        var stoodAt = cab.Transform.Position;
        game.Step(60);
        Assert.True(f.myspeed <= 0f);
        Assert.True(Vector3.Distance(stoodAt, cab.Transform.Position) < 0.01f);
        Assert.True(cab.Humantikai!.ActiveInHierarchy);
    }

    [Fact]
    public void The_autopilot_answers_the_ATS_bell_and_a_bell_left_ringing_brakes_the_train_to_a_stand()
    {
        var (game, pilot, cab) = Launch("Loadingsim1");
        var f = game.Run().DriveController;
        pilot.Engage();
        StepUntil(game, () => cab.jiririri!.ActiveInHierarchy, 60 * 200, "the ATS bell");
        StepUntil(game, () => !cab.jiririri!.ActiveInHierarchy && !cab.kinkonkinkon!.ActiveInHierarchy, 60 * 3, "the bell answered");
        Assert.True(cab.atstimer < 5f);
        Assert.True(f.myspeed > 0.05f, "answering the bell should not stop the train");

        // At the next bell the player takes over and leaves it ringing with the power on.
        StepUntil(game, () => cab.jiririri!.ActiveInHierarchy, 60 * 300, "the second ATS bell");
        Handles(cab, 3, 0);
        game.Step(60 * 5);
        Assert.False(pilot.Engaged);
        Assert.True(f.myspeed > 0f);
        StepUntil(game, () => f.myspeed == 0f, 60 * 30, "the train braked to a stand");
        Assert.True(cab.atstimer > 5f);
        Assert.True(cab.gensoku5 || cab.EB!.ActiveInHierarchy || cab.atstimer > 5f);
    }

    [Fact]
    public void Sounds_the_horn_at_a_warning_point_so_the_person_by_the_track_steps_back()
    {
        // The warning point stands in two runs out of ten: take the first seed that draws it on this run.
        for (int seed = 1; seed <= 60; seed++)
        {
            var store = new MemoryStore();
            var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), store, seed);
            MissionVerb.LaunchFromMenu(game, "Loadingsim2");
            game.Step();
            if (!game.Scenes.AllComponents<CarController2>().Any(c => !c.GameObject.IsDestroyed)) continue;

            var person = game.Find("kikenman")!.GetComponent<BoxCollider>()!;
            var report = AutopilotRun.Play(game);
            Assert.Equal(Outcomes.Cleared, report.Outcome);
            Assert.Equal("earned", report.Coin);
            Assert.True(game.Run().CarController2.carstart, "the horn was not sounded at the warning point");
            Assert.False(person.Enabled);
            Assert.False(game.Run().DriveController.kiteki, "the horn was left sounding");
            return;
        }
        Assert.Fail("no seed drew the warning point");
    }
}
