/*
 * Checks which addresses App.OpenUrl hands to its opener. The opener is replaced by a recording
 * one, so no browser starts; a refused address must return false, reach no opener and log exactly
 * one warning, including when it is null, empty or lacks a host.
 */
namespace Ironwing.Engine.Tests.App;

public sealed class AppServicesTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/terms?x=1&y=2", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_reach_the_opener(string? address, bool opened)
    {
        var runtime = new GameRuntime();
        var opener = new RecordingUrlOpener();
        runtime.App.UrlOpener = opener;
        Assert.Equal(opened, runtime.App.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
        if (!opened)
        {
            Assert.Equal(LogLevel.Warning, Assert.Single(runtime.Log.Entries).Level);
        }
    }
}
