using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

/// <summary>
/// The content folder on disk keeps content paths inside it: a path from a scene file or the command line that
/// leaves the folder, by "..", by being absolute elsewhere or by naming a sibling folder that shares the name's start, reads as
/// no file and lists as nothing, even when the file it names is there.
/// </summary>
public sealed class FileContentSourceTests : IDisposable
{
    private readonly string _top = Directory.CreateTempSubdirectory("hizawa-contentsource-").FullName;
    private readonly FileContentSource _source;

    public FileContentSourceTests()
    {
        string content = Path.Combine(_top, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "a.json"), "inside");
        File.WriteAllText(Path.Combine(_top, "secret.json"), "outside");
        // A sibling whose name starts with the content folder's name.
        Directory.CreateDirectory(Path.Combine(_top, "content2"));
        File.WriteAllText(Path.Combine(_top, "content2", "b.json"), "outside");
        _source = new FileContentSource(content);
    }

    public void Dispose() => Directory.Delete(_top, recursive: true);

    [Theory]
    [InlineData("scenes/a.json", "inside")]
    // ".." that comes back into the folder is still inside.
    [InlineData("scenes/../scenes/a.json", "inside")]
    [InlineData("./scenes/./a.json", "inside")]
    [InlineData("../secret.json", null)]
    [InlineData("scenes/../../secret.json", null)]
    [InlineData("../content2/b.json", null)]
    [InlineData("../content/../secret.json", null)]
    public void Reads_only_inside_the_folder(string path, string? expected)
    {
        Assert.Equal(expected, _source.ReadText(path));
        Assert.Equal(expected is null, _source.ReadBytes(path) is null);
    }

    [Fact]
    public void An_absolute_path_reads_only_when_it_is_inside_the_folder()
    {
        Assert.Null(_source.ReadText(Path.Combine(_top, "secret.json")));
        Assert.Null(_source.ReadText(Path.Combine(_source.Root, "..", "secret.json")));
        Assert.Equal("inside", _source.ReadText(Path.Combine(_source.Root, "scenes", "a.json")));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../content2")]
    [InlineData("scenes/../..")]
    public void Lists_nothing_outside_the_folder(string folder) => Assert.Empty(_source.List(folder, ".json"));

    [Fact]
    public void Lists_inside_the_folder_by_paths_relative_to_it()
    {
        Assert.Equal(["scenes/a.json"], _source.List("scenes", ".json"));
        Assert.Equal(["scenes/a.json"], _source.List("", ".json"));
    }

    [Fact]
    public void A_link_inside_the_folder_is_followed()
    {
        // The window tests put content folders together from links to the shipped one.
        File.CreateSymbolicLink(Path.Combine(_source.Root, "linked.json"), Path.Combine(_top, "secret.json"));
        Assert.Equal("outside", _source.ReadText("linked.json"));
    }

    [Fact]
    public void The_folder_itself_is_not_a_file()
    {
        var ex = Assert.Throws<ContentException>(() => _source.ReadBytes(""));
        Assert.Contains("a folder where a file is expected", ex.Message);
    }
}
