/*
 * Runs the program in a child process over a temporary copy of the shipped content with one file
 * damaged, and judges it by its exit code and printed lines. The test copies the content tree,
 * swaps the file, starts the program headless on the case's scene, and deletes the copy whatever
 * the outcome. The shipped folder is only copied from, so no case can affect another.
 */
using System.Diagnostics;

namespace Hizawa.Tests.Content;

/// <summary>The program itself over a damaged copy of the content: one clear line and exit 1, or a fallback and a log line.</summary>
public class ContentFaultExitTests
{
    /// <summary>file, what it is made (a "/" alone: a folder in its place), scene, exit code, the line the output must hold.</summary>
    public static TheoryData<string, string, string, int, string> Cases() => new()
    {
        { "build.json", "", "testtrack", 1, "error: content/build.json: not valid JSON" },
        { "build.json", "[1]", "testtrack", 1, "error: content/build.json: expected a JSON object" },
        { "build.json", "/", "testtrack", 1, "error: content/build.json: a folder where a file is expected" },
        { "scenes/testtrack.json", "{ \"format\": 1, \"root\": { \"name\": \"testtrack\", \"children\": [ { \"name\": \"Line\", \"components\": [ { \"type\": \"Track\", \"Pieces\": [ { \"Length\": -300 } ] } ] } ] } }",
            "testtrack", 1, "error: content/scenes/testtrack.json: object 'Line': field 'Track.Pieces': item 0: Length: -300 is out of range (0 to 10000)" },
        { "materials.json", "[ { \"Name\": \"grass\", \"Color\": [1e400, 0, 0, 1] } ]", "testtrack", 1, "error: content/materials.json: material 0 'grass': field 'Color'" },
        { "sounds/menu-theme.wav", "RIFF", "Start", 0, "log: sound: content/sounds/menu-theme.wav: not a usable WAV file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_damaged_file_stops_the_program_with_one_line_or_falls_back(string file, string made, string scene, int exit, string line)
    {
        string root = Path.Combine(Path.GetTempPath(), $"hizawa-damaged-{Environment.ProcessId}-{Guid.NewGuid():N}");
        string content = Path.Combine(root, "content");
        Copy(RepoPaths.Content, content);
        string target = Path.Combine(content, file);
        // The file has to go first, because a directory cannot be created under a name that a file
        // still holds.
        File.Delete(target);
        if (made == "/") Directory.CreateDirectory(target);
        else File.WriteAllText(target, made);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "hizawa.dll"), "--headless", "--scene", scene, "--content", content })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reading of stderr starts before the blocking read of stdout. Read one after the
            // other, a child that filled the stderr pipe would stall while the test still waited
            // for stdout to close.
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the run did not end");
            output += await stderr;
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(p.ExitCode == exit, output);
            Assert.Single(lines, l => l.StartsWith(line, StringComparison.Ordinal));
            // A .NET stack trace prints its frames as lines starting with "at ", so an exception
            // that escapes with its trace fails here even when the expected line was printed too.
            Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
            // Exit 1 goes with exactly one error line, and a fallback with exit 0 must print none.
            Assert.Equal(exit == 0 ? 0 : 1, lines.Count(l => l.StartsWith("error:", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
