using Hizawa.Engine;

namespace Hizawa.Tests.Engine;

public class DeviceTests
{
    [Theory]
    [InlineData("https://example.invalid/intent/tweet?text=%E3%80%90", true)]
    [InlineData("http://example.invalid/games", true)]
    [InlineData("HTTPS://EXAMPLE.INVALID/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.invalid/", false)]
    [InlineData("/intent/tweet", false)]
    [InlineData("example.invalid/page", false)]
    [InlineData("", false)]
    [InlineData("https://example.invalid/a b; rm -rf ~", true)]   // opened as one escaped address, never through a shell
    public void The_browser_opens_only_absolute_http_and_https_addresses(string address, bool opens)
    {
        var launcher = new RecordingUrlLauncher();
        var log = new MemoryLog();
        var browser = new Browser(launcher, log);
        Assert.Equal(opens, browser.Open(address));
        Assert.Equal(opens ? 1 : 0, launcher.Opened.Count);
        Assert.Equal(opens ? 0 : 1, log.Lines.Count);
        if (opens) Assert.DoesNotContain(' ', launcher.Opened[0].AbsoluteUri);
    }
}
