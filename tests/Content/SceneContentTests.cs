/*
 * Runs the shipped content at three depths: each scene loaded and stepped in process, scripts run
 * through Headless.Run with captured output, and the built program started as a separate dotnet
 * process. The in-process tests use a new game each, while the process test writes a temporary
 * script and deletes it afterwards.
 */
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Content;

public class SceneContentTests
{
    /// <summary>
    /// The names come from the content itself, so a new scene becomes a test case without an edit
    /// here. SceneSoundTests draws its cases from this method too.
    /// </summary>
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in GameFactory.Scenes(new FileContentSource(RepoPaths.Content)).SceneNames()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_file_loads_and_runs_a_second(string scene)
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        game.LoadScene(scene);
        game.Step(60);
        // Checked after the steps, so a scene that moves on to another within its first second
        // fails as well.
        Assert.Equal(scene, game.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("testtrack", "TriggerCounter.Enters = 3")]
    [InlineData("cabtest", "RailFollower.Chainage = ")]
    public void The_shipped_scripts_pass_on_their_scenes(string scene, string printed)
    {
        var output = new StringWriter();
        var cl = CommandLine.Parse(["--headless", "--scene", scene, "--script", Path.Combine(RepoPaths.Content, "scripts", scene + ".txt"), "--content", RepoPaths.Content]);
        int exit = Headless.Run(cl, output);
        string text = output.ToString();
        Assert.True(exit == 0, text);
        Assert.Contains(printed, text);
        // The leading space matters: without it, "10 failed" would also match.
        Assert.EndsWith(" 0 failed" + Environment.NewLine, text);
    }

    [Fact]
    public void The_program_runs_headless_as_a_process_and_reports_failure_by_exit_code()
    {
        string script = Path.GetTempFileName();
        // The first expectation passes at frame 0, two steps lead to frame 2, and the third line
        // then fails on purpose: one passed, one failed, exit code 1.
        File.WriteAllText(script, "expect frame == 0\nstep 2\nexpect frame == 3\n");
        try
        {
            var (exit, stdout) = RunProgram("--headless", "--scene", "testtrack", "--script", script);
            Assert.Equal(1, exit);
            Assert.Contains("FAIL line 3: expect frame == 3 (value: 2)", stdout);
            Assert.EndsWith("1 passed, 1 failed", stdout.TrimEnd());
        }
        finally { File.Delete(script); }
    }

    private static (int exit, string stdout) RunProgram(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "hizawa.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--content");
        psi.ArgumentList.Add(RepoPaths.Content);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Output is read to its end before waiting; the other way round, a child that fills the
        // pipe would block while this side waits for it to exit.
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout);
    }
}
