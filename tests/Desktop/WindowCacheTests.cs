/*
 * Runs the program four times as a separate process against one cache folder and compares the
 * screenshots byte for byte; the order of the runs matters, since each starts from the cache files
 * the step before it left behind.
 */
namespace Hizawa.Tests.Desktop;

/// <summary>
/// The window's cache folder end to end: a run with an empty folder fills it, a later run draws from it, and a run
/// over damaged files makes them again, each drawing the very same picture.
/// </summary>
public class WindowCacheTests
{
    [Fact]
    public void Runs_from_an_empty_a_filled_and_a_damaged_cache_draw_the_same_picture()
    {
        string folder = Directory.CreateTempSubdirectory("hizawa-cache-window-").FullName;
        string cache = Path.Combine(folder, "cache");
        using var display = XDisplay.Acquire();
        try
        {
            (byte[] Png, string Log) Shot(string name)
            {
                string shot = Path.Combine(folder, name + ".png");
                var (exit, stdout, stderr) = HizawaProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["HIZAWA_CACHE"] = cache }, 60,
                    "--scene", "testtrack", "--screenshot", shot, "--frames", "5", "--store", Path.Combine(folder, "store.txt"), "--content", RepoPaths.Content);
                Assert.True(exit == 0, stdout + stderr);
                return (File.ReadAllBytes(shot), stderr);
            }

            var empty = Shot("empty");
            // Listed after the first run, this set is used again below, both for the files to cut
            // and for the number of log lines to expect.
            var files = Directory.GetFiles(cache, "*.bin");
            Assert.Contains(files, f => Path.GetFileName(f).StartsWith("static-", StringComparison.Ordinal));
            Assert.Contains(files, f => Path.GetFileName(f).StartsWith("texture-", StringComparison.Ordinal));
            var filled = Shot("filled");
            Assert.Equal(empty.Png, filled.Png);
            Assert.DoesNotContain("cache file", filled.Log, StringComparison.Ordinal);

            foreach (var f in files)
            {
                var bytes = File.ReadAllBytes(f);
                // A file of 1000 bytes keeps its first 500, so its opening bytes still look right
                // and the loss shows only further in.
                File.WriteAllBytes(f, bytes[..(bytes.Length / 2)]);
            }
            var damaged = Shot("damaged");
            Assert.Equal(empty.Png, damaged.Png);
            Assert.Equal(files.Length, damaged.Log.Split('\n').Count(l => l.Contains("cache file", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal)));
            // The last run starts from whatever the damaged run left in the cache and must still
            // match the first picture.
            Assert.Equal(empty.Png, Shot("mended").Png);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
