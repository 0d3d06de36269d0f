/*
 * Checks the order of lifecycle calls as scenes load, objects are switched on or off, and objects
 * are removed. SceneWith makes a game with a scene built in code, whose Journal components write
 * to one shared list; a test loads the scene, steps the game and compares the list. Other tests
 * cover finding objects by name, path and tag, the failure of an unknown scene, and the separation
 * of two games.
 */
using Hizawa.Engine;

namespace Hizawa.Tests.Engine;

/// <summary>Writes every lifecycle call into a shared journal.</summary>
public sealed class Journal : Component
{
    /// <summary>
    /// Add replaces this list with the shared one; entries written before that would be missing
    /// from the test's log.
    /// </summary>
    public List<string> Log = [];
    public string Label = "";
    /// <summary>
    /// Each hook runs after its own call is logged, so whatever it sets off appears later in the
    /// journal.
    /// </summary>
    public Action<Journal>? OnAwake, OnStart, OnUpdate;

    protected override void Awake() { Log.Add($"{Label}.Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Log.Add($"{Label}.OnEnable");
    protected override void OnDisable() => Log.Add($"{Label}.OnDisable");
    protected override void Start() { Log.Add($"{Label}.Start"); OnStart?.Invoke(this); }
    protected override void Update() { Log.Add($"{Label}.Update@{Game.Time.FrameCount}"); OnUpdate?.Invoke(this); }
    protected override void OnDestroy() => Log.Add($"{Label}.OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// Nothing is loaded on return, so the log is still empty. The build callback gets the same
    /// list that the caller receives, and "other" is an empty scene to switch to.
    /// </summary>
    private static (Game game, List<string> log) SceneWith(Action<Game, GameObject, List<string>> build)
    {
        var log = new List<string>();
        var game = new Game(new GameOptions { Scenes = new CodeSceneSource().Add("t", (g, root) => build(g, root, log)).Add("other", (_, _) => { }) });
        return (game, log);
    }

    /// <summary>
    /// Label and list are set after AddComponent, so this fits only where Awake has not run yet, as
    /// during a scene build; otherwise its entry would go to the component's own list without a
    /// label.
    /// </summary>
    private static Journal Add(GameObject obj, string label, List<string> log)
    {
        var j = obj.AddComponent<Journal>();
        j.Label = label;
        j.Log = log;
        return j;
    }

    [Fact]
    public void A_loaded_scene_runs_every_awake_then_every_start_then_updates()
    {
        var (game, log) = SceneWith((g, root, log) =>
        {
            var a = new GameObject(g, "A", root.Transform);
            Add(a, "a", log);
            var b = new GameObject(g, "B", a.Transform);
            Add(b, "b", log);
        });
        game.LoadScene("t");
        // Awake and OnEnable come as a pair for each component, parent before child, while no
        // Start runs until the last pair is done. Loading alone gets this far, without a step.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start"], log);
        log.Clear();
        game.Step();
        Assert.Equal(["a.Update@0", "b.Update@0"], log);
    }

    [Fact]
    public void An_object_activated_later_gets_awake_at_once_and_start_before_its_first_update()
    {
        GameObject hidden = null!;
        var (game, log) = SceneWith((g, root, log) =>
        {
            var trigger = new GameObject(g, "Trigger", root.Transform);
            // The lambda captures the variable, not its value, so it may name an object that is
            // created only on the next line.
            Add(trigger, "t", log).OnUpdate = j => { if (j.Game.Time.FrameCount == 1) hidden.SetActive(true); };
            hidden = new GameObject(g, "Hidden", root.Transform);
            Add(hidden, "h", log);
            // Switched off while the scene is still being built, so loading does not wake it.
            hidden.SetActive(false);
        });
        game.LoadScene("t");
        Assert.DoesNotContain("h.Awake", log);
        // Runs frames 0, 1 and 2: awake falls in frame 1, start and the first update in frame 2.
        game.Step(3);
        // Activated during frame 1: awake at once, start at the next step, never an update without a start first.
        int awake = log.IndexOf("h.Awake"), start = log.IndexOf("h.Start"), firstUpdate = log.IndexOf("h.Update@2");
        Assert.True(awake > log.IndexOf("t.Update@1"));
        // IndexOf gives -1 for a missing entry, so this chain of comparisons also proves that all
        // three entries exist.
        Assert.True(start > awake && firstUpdate > start);
        Assert.DoesNotContain("h.Update@1", log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_enabled_after_idle_steps_starts_at_the_next_step(bool byAnotherUpdate)
    {
        Journal late = null!;
        var (game, log) = SceneWith((g, root, log) =>
        {
            var other = new GameObject(g, "Other", root.Transform);
            // Other comes before Late in the scene, so Late's turn in frame 3 is still ahead when
            // it is enabled. It must be passed over all the same, because it has not started.
            Add(other, "o", log).OnUpdate = j => { if (byAnotherUpdate && j.Game.Time.FrameCount == 3) late.Enabled = true; };
            late = Add(new GameObject(g, "Late", root.Transform), "l", log);
            late.Enabled = false;
        });
        game.LoadScene("t");
        // Runs frames 0 to 2 with the component disabled; the two steps further down run frames 3
        // and 4.
        game.Step(3);
        Assert.DoesNotContain("l.Start", log);
        if (!byAnotherUpdate) late.Enabled = true;
        game.Step(2);
        // Enabled between frames 2 and 3, or during frame 3: its start comes first in the next frame, then its updates.
        int next = byAnotherUpdate ? 4 : 3;
        int start = log.IndexOf("l.Start");
        // For a component enabled between steps, the start must lie between o.Update@2 and
        // o.Update@3; for one enabled during frame 3, between o.Update@3 and o.Update@4.
        Assert.True(start > log.IndexOf($"o.Update@{next - 1}") && start < log.IndexOf($"o.Update@{next}"));
        Assert.Contains($"l.Update@{next}", log);
        Assert.DoesNotContain($"l.Update@{next - 1}", log);
    }

    [Fact]
    public void Inactive_parent_keeps_children_asleep_and_deactivation_disables_the_subtree()
    {
        GameObject parent = null!;
        var (game, log) = SceneWith((g, root, log) =>
        {
            parent = new GameObject(g, "P", root.Transform);
            var child = new GameObject(g, "C", parent.Transform);
            Add(child, "c", log);
            // Only the parent is switched off. The child keeps its own flag, which is why
            // ActiveSelf is still true at the end while ActiveInHierarchy is false.
            parent.SetActive(false);
        });
        game.LoadScene("t");
        Assert.Empty(log);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], log);
        // The child woke after the load, so its start waits for this step and comes just before
        // its first update.
        game.Step();
        parent.SetActive(false);
        // A step with the parent off adds no entry, so there is no c.Update@1 in the list.
        game.Step();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update@0", "c.OnDisable"], log);
        Assert.False(game.Find("C")!.ActiveInHierarchy);
        Assert.True(game.Find("C")!.ActiveSelf);
    }

    [Fact]
    public void Removal_and_scene_loads_happen_at_the_end_of_the_step()
    {
        GameObject victim = null!;
        var (game, log) = SceneWith((g, root, log) =>
        {
            var killer = new GameObject(g, "Killer", root.Transform);
            Add(killer, "k", log).OnUpdate = j =>
            {
                if (j.Game.Time.FrameCount != 0) return;
                // Both requests are only noted here. At the end of the step the victim goes first,
                // then the killer goes with the rest of its scene.
                j.Game.Destroy(victim);
                j.Game.Scenes.LoadScene("other");
            };
            victim = new GameObject(g, "Victim", root.Transform);
            Add(victim, "v", log);
        });
        game.LoadScene("t");
        // Drops the entries from loading, leaving those of the step.
        log.Clear();
        game.Step();
        // The victim still runs its update in the step that asked for its removal.
        Assert.Equal(["k.Update@0", "v.Update@0", "v.OnDisable", "v.OnDestroy", "k.OnDisable", "k.OnDestroy"], log);
        Assert.Equal("other", game.Scenes.ActiveSceneName);
        Assert.Null(game.Find("Victim"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_are_still_found()
    {
        var (game, log) = SceneWith((g, root, log) =>
        {
            var keeper = new GameObject(g, "Music", root.Transform);
            Add(keeper, "m", log);
            // The keeper hangs below the root of a scene that is about to be replaced, and this
            // mark is what carries it over. Scenery, without it, is gone.
            g.Scenes.DontDestroyOnLoad(keeper);
            new GameObject(g, "Scenery", root.Transform);
        });
        game.LoadScene("t");
        game.LoadScene("other");
        Assert.NotNull(game.Find("Music"));
        Assert.Null(game.Find("Scenery"));
        Assert.DoesNotContain("m.OnDestroy", log);
        game.Step();
        // Loading does not advance the frame count: after two loads the first step is still frame
        // 0.
        Assert.Contains("m.Update@0", log);
    }

    [Fact]
    public void Find_prefers_active_objects_but_finds_hidden_ones_and_tags_only_active()
    {
        var (game, _) = SceneWith((g, root, _) =>
        {
            var canvas = new GameObject(g, "Canvas", root.Transform);
            var p1 = new GameObject(g, "P1", canvas.Transform) { Tag = "Notch" };
            p1.SetActive(false);
            // The hidden Dup is created first, so a search that took the first match would return
            // it instead of the active one.
            var dup1 = new GameObject(g, "Dup", root.Transform);
            dup1.SetActive(false);
            new GameObject(g, "Dup", canvas.Transform) { Tag = "Notch" };
        });
        game.LoadScene("t");
        Assert.False(game.Find("P1")!.ActiveSelf);
        Assert.True(game.Find("Dup")!.ActiveInHierarchy);
        // The bare name and the full path lead to the same object, hidden or not.
        Assert.Same(game.Find("Canvas/P1"), game.Find("P1"));
        Assert.Null(game.Find("Canvas/Nothing"));
        // P1 carries the same tag and comes earlier, but it is inactive, so the tag search passes
        // over it and finds one object.
        Assert.Equal("Canvas/Dup", game.Scenes.FindWithTag("Notch")!.Transform.Path);
        Assert.Single(game.Scenes.FindAllWithTag("Notch"));
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_with_its_name()
    {
        var (game, _) = SceneWith((_, _, _) => { });
        var ex = Assert.Throws<SceneLoadException>(() => game.LoadScene("nowhere"));
        Assert.Contains("nowhere", ex.Message);
    }

    [Fact]
    public void Two_games_side_by_side_share_nothing()
    {
        var a = new Game();
        var b = new Game();
        a.Time.DeltaTime = 0.5f;
        a.Step(2);
        a.Store.SetInt("Score", 5);
        Assert.Equal(0, b.Time.FrameCount);
        Assert.Equal(0, b.Store.GetInt("Score"));
        // The step length belongs to each game: a moved on by 2 * 0.5 = 1 second while b kept the
        // default step and frame 0.
        Assert.Equal(GameTime.DefaultStep, b.Time.DeltaTime);
        Assert.Equal(1.0, a.Time.Time, 6);
    }
}
