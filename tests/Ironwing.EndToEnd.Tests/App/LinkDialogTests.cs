/*
 * Drives the link dialog through a real headless session with a scripted replay. The opener put in
 * place hands each address straight back to the app, which makes the dialog show it. The clicks
 * come at frames 30, 40 and 50, and the checks fall between them.
 */
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.EndToEnd.Tests.App;

public sealed class LinkDialogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironwing-link-" + Guid.NewGuid().ToString("N"));

    public LinkDialogTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A desktop where no browser starts: the opener reports the address back, as the real one does.</summary>
    private sealed class NoBrowser(AppServices app) : IUrlOpener
    {
        public void Open(Uri address) => app.ReportUnopened(address);
    }

    [Fact]
    public void A_link_no_browser_opens_shows_its_address_to_copy_until_closed()
    {
        var replay = Path.Combine(_dir, "r.txt");
        File.WriteAllLines(replay, ["30 click \"TERMS\"", "40 click \"COPY\"", "50 click \"CLOSE\""]);
        var options = CommandLine.Parse(["--headless", "--prefs", Path.Combine(_dir, "prefs.json"), "--scene", "MainMenu"]);
        using var session = GameSession.Create(options, ContentLocator.Find(null)!, new StringWriter());
        var rt = session.Runtime;
        // Opener and clipboard are swapped before any frame runs, so the click on TERMS already
        // meets them and copied text lands in the list.
        rt.App.UrlOpener = new NoBrowser(rt.App);
        var copied = new List<string>();
        rt.App.Clipboard = copied.Add;
        var host = new HeadlessHost(rt) { BeforeFrame = session.FrameInput(Replay.Load(replay)) };
        session.Start();
        var dialog = rt.FindComponent<LinkAddressDialog>()!;
        // Stops at 35, after the TERMS click but before COPY; the next runs stop at 45 and 55 for
        // the same reason.
        host.RunFrames(35);
        Assert.Equal(GameSettings.Current.TermsOfServicePage, dialog.Shown);
        Assert.True(dialog.IsOpen);
        host.RunFrames(10);
        Assert.Equal([GameSettings.Current.TermsOfServicePage], copied);
        host.RunFrames(10);
        Assert.Null(dialog.Shown);
        Assert.False(dialog.IsOpen);
    }
}
