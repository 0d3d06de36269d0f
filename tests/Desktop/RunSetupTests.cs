using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

/// <summary>
/// The one set-up behind the window, headless runs and the bench: the scene each starts in, what each keeps on disk
/// (the player's progress is touched only where it should be) and the store let go when the set-up fails.
/// </summary>
public class RunSetupTests
{
    private static CommandLine Line(string args, params string[] more) =>
        CommandLine.Parse([.. args.Split(' ', StringSplitOptions.RemoveEmptyEntries), .. more, "--content", RepoPaths.Content]);

    [Theory]
    // A window screenshot run keeps the adverts on the frames; the window opens on the title scene by default.
    [InlineData(RunKind.Window, "--screenshot shot.png", "Start")]
    [InlineData(RunKind.Window, "--screenshot shot.png --scene testtrack", "testtrack")]
    [InlineData(RunKind.Window, "--screenshot shot.png --scene testtrack --mission Loadingsim14", "sim3")]
    [InlineData(RunKind.Headless, "", "")]
    [InlineData(RunKind.Headless, "--scene testtrack", "testtrack")]
    [InlineData(RunKind.Headless, "--scene testtrack --mission Loadingsim14", "sim3")]
    [InlineData(RunKind.Bench, "bench testtrack --scene cabtest", "testtrack")]
    public void Each_kind_of_run_starts_in_the_scene_its_rule_gives(RunKind kind, string args, string scene)
    {
        using var folder = new StoreFolder();
        using var setup = new RunSetup(Line(args, "--store", folder.StorePath), kind);
        Assert.Equal("", setup.Game.Scenes.ActiveSceneName);
        setup.LoadFirstScene();
        Assert.Equal(scene, setup.Game.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(RunKind.Window, true)]
    [InlineData(RunKind.Headless, true)]
    [InlineData(RunKind.Bench, false)]
    public void The_window_and_headless_runs_keep_the_named_store_and_recording_and_the_bench_neither(RunKind kind, bool kept)
    {
        using var folder = new StoreFolder();
        string wav = Path.Combine(folder.Folder, "mix.wav");
        using (var setup = new RunSetup(Line("--screenshot shot.png bench testtrack", "--store", folder.StorePath, "--record-audio", wav), kind))
        {
            Assert.Equal(kept, setup.Store is FileStore);
            setup.LoadFirstScene();
            setup.Game.Step(30);
            setup.Store.SetInt("Score", 7);
            setup.Store.Save();
        }
        Assert.Equal(kept, File.Exists(folder.StorePath));
        Assert.Equal(kept, File.Exists(wav));
        if (kept)
        {
            Assert.Equal(7, folder.Reopen().GetInt("Score"));
            Assert.True(new FileInfo(wav).Length > Wav.HeaderSize);
        }
    }

    [Fact]
    public void A_headless_run_without_a_named_store_keeps_its_progress_in_memory()
    {
        using var setup = new RunSetup(Line("--scene testtrack"), RunKind.Headless);
        Assert.IsType<MemoryStore>(setup.Store);
    }

    [Fact]
    public void A_set_up_that_fails_after_the_store_is_open_lets_the_store_go()
    {
        using var folder = new StoreFolder();
        string content = Path.Combine(folder.Folder, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "build.json"), "[");
        var cl = CommandLine.Parse(["--headless", "--scene", "testtrack", "--store", folder.StorePath, "--content", content]);

        Assert.ThrowsAny<ContentException>(() => new RunSetup(cl, RunKind.Headless));

        // Were the store still held, this copy would only read and never save.
        using var next = folder.Open(lockWait: TimeSpan.Zero);
        next.SetInt("Score", 1);
        Assert.True(next.TrySave());
    }
}
