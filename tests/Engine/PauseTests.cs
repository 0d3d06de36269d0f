/*
 * Checks what stands still while a game is paused, what goes on, and that resuming loses nothing.
 * Build sets up a game with a moving body, a trigger, a looping voice and two counting components,
 * and returns them as a World. The tests then step, pause and resume that game, comparing update
 * counts, time, positions, trigger events and sound samples.
 */
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Tests.Engine;

/// <summary>Counts its updates; the pausing kind goes on stepping while the game is paused.</summary>
public class Ticker : Component
{
    public int Updates;

    protected override void Update() => Updates++;
}

public sealed class PausingTicker : Ticker
{
    public Action<PausingTicker>? OnUpdate;

    protected override bool StepsWhilePaused => true;

    protected override void Update()
    {
        // Counting first means the hook sees the current update included: Updates == 3 is true
        // during the third one.
        base.Update();
        OnUpdate?.Invoke(this);
    }
}

public class PauseTests
{
    private const int Rate = AudioMixer.DefaultSampleRate;

    private sealed record World(Game Game, Ticker Plain, PausingTicker Pausing, GameObject Mover, List<string> Events, AudioSource Voice);

    // A body moving into a trigger, a looping voice over a rising ramp, and one updater of each kind.
    private static World Build()
    {
        var events = new List<string>();
        // Filled in by the scene callback below, so the "!" at the return relies on the scene
        // having been built by the time Run returns.
        Ticker? plain = null;
        PausingTicker? pausing = null;
        GameObject? mover = null;
        AudioSource? voice = null;
        // Sample i has the value i / Rate over one second, so a sample's value tells its place in
        // the clip, and neighbours differ by 1 / Rate.
        var ramp = AudioClip.FromSamples("ramp", Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray(), Rate);
        var game = PhysicsFixtures.Run((g, root) =>
        {
            plain = new GameObject(g, "Plain", root.Transform).AddComponent<Ticker>();
            pausing = new GameObject(g, "Pausing", root.Transform).AddComponent<PausingTicker>();
            mover = PhysicsFixtures.Body(g, root.Transform, "Car", Vector3.Zero, events);
            mover.GetComponent<Mover>()!.Step = new Vector3(0, 0, 0.1f);
            // The car starts at the origin, far enough away that it has not entered after 5 steps
            // but has after 36.
            PhysicsFixtures.Box(g, root.Transform, "Gate", new Vector3(0, 0, 3), Vector3.One, trigger: true);
            voice = (AudioSource)new GameObject(g, "Voice", root.Transform).AddComponent(new AudioSource { Clip = ramp, Loop = true, PlayOnAwake = true });
        });
        return new World(game, plain!, pausing!, mover!, events, voice!);
    }

    [Fact]
    public void A_paused_game_stands_still_and_goes_on_from_where_it_stood()
    {
        var w = Build();
        var game = w.Game;
        game.Step(5);
        // Copied, because the paused steps replace the last step's samples with silence.
        var last = game.Audio.LastStep.ToArray();
        var (time, sceneTime, position) = (game.Time.Time, game.Time.SceneTime, w.Mover.Transform.Position);

        game.Paused = true;
        game.Step(100);

        Assert.Equal(5, w.Plain.Updates);
        // 5 steps before the pause and 100 during it; the plain ticker stays at 5.
        Assert.Equal(105, w.Pausing.Updates);
        Assert.Equal((time, sceneTime, position), (game.Time.Time, game.Time.SceneTime, w.Mover.Transform.Position));
        Assert.Empty(w.Events);
        // A paused voice still counts as playing, although what comes out is zeros.
        Assert.True(w.Voice.IsPlaying);
        Assert.All(game.Audio.LastStep.ToArray(), s => Assert.Equal(0f, s));

        game.Paused = false;
        game.Step();
        // The voice picks up from the sample after the last one heard, not from the start.
        float next = game.Audio.LastStep[0];
        Assert.Equal(last[^1] + 1f / Rate, next, 1e-6f);
        game.Step(30);
        // 5 steps before the pause, then 1 and 30 after it; the 100 paused ones do not count.
        Assert.Equal(36, w.Plain.Updates);
        Assert.Contains("Car Enter Gate", w.Events);
    }

    [Fact]
    public void A_run_paused_in_the_middle_ends_as_one_never_paused()
    {
        // Either way the world gets 12 + 30 = 42 unpaused steps. The results are compared without
        // a tolerance, so a pause may not even change the rounding.
        World Run(bool pause)
        {
            var w = Build();
            w.Game.Step(12);
            if (pause)
            {
                w.Game.Paused = true;
                w.Game.Step(40);
                w.Game.Paused = false;
            }
            w.Game.Step(30);
            return w;
        }

        var straight = Run(pause: false);
        var paused = Run(pause: true);

        Assert.Equal(straight.Mover.Transform.Position, paused.Mover.Transform.Position);
        Assert.Equal(straight.Events, paused.Events);
        Assert.Equal(straight.Game.Time.Time, paused.Game.Time.Time);
        Assert.Equal(straight.Game.Audio.LastStep.ToArray(), paused.Game.Audio.LastStep.ToArray());
    }

    [Fact]
    public void A_pause_or_resume_counts_from_the_next_step_and_a_scene_load_ends_the_pause()
    {
        var w = Build();
        var game = w.Game;
        var changes = new List<bool>();
        game.PauseChanged += changes.Add;
        w.Pausing.OnUpdate = t => { if (t.Updates == 3) game.Paused = true; };

        game.Step(3);
        // The step that paused ran whole: the plain updater after it in scene order moved on too.
        Assert.Equal(3, w.Plain.Updates);
        // The pausing ticker goes from 3 to 5 during these two paused steps, so the hook set next,
        // waiting for 6, fires in the very next step.
        game.Step(2);
        Assert.Equal(3, w.Plain.Updates);

        // The load is asked for while the game is paused, from a component that still updates
        // then.
        w.Pausing.OnUpdate = t => { if (t.Updates == 6) game.Scenes.LoadScene("t"); };
        game.Step();
        Assert.False(game.Paused);
        // The end of the pause through the scene load is reported like any other change.
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void A_pause_request_lapses_at_the_end_of_its_step()
    {
        var w = Build();
        var seen = new List<bool>();
        w.Pausing.OnUpdate = t => seen.Add(t.Game.PauseRequested);

        // Asking does not pause the game. The request is visible to the updates of the first step
        // and gone in the second.
        w.Game.RequestPause();
        w.Game.Step(2);

        Assert.Equal([true, false], seen);
        Assert.False(w.Game.Paused);
    }
}
