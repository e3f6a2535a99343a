/*
 * Follows a link from the call that opens it to the process that would show it. The first tests
 * check which configured address reaches Application.OpenURL, by reading the last entry of
 * openedUrls. The BrowserOpener tests then check the address filter and the process start
 * separately, so no browser is launched. LinkNoteTests boots the game through ScreenDriver and
 * checks the on-screen note for a link that fails.
 */
using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Services;
using Crossroll.Tests.Ads;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Services;

public class LinkTests
{
    [Fact]
    public void The_rate_link_is_the_games_own_project_page()
    {
        using var w = new AdWorld();
        BrelvoUtils.OpenRate();
        Assert.Equal(StaticStringsKey.ProjectURL, Application.openedUrls[^1]);
        Assert.StartsWith("https://", StaticStringsKey.ProjectURL);
        Assert.DoesNotContain("play.google.com", StaticStringsKey.ProjectURL);
    }

    [Fact]
    public void The_privacy_link_is_the_configured_https_page()
    {
        using var w = new AdWorld();
        BrelvoUtils.OpenPrivacyURL();
        Assert.Equal(StaticStringsKey.PrivacyURL, Application.openedUrls[^1]);
        Assert.StartsWith("https://", StaticStringsKey.PrivacyURL);
        Assert.EndsWith("/privacy.html", StaticStringsKey.PrivacyURL);
    }

    [Fact]
    public void The_project_page_is_a_setting()
    {
        using var w = new AdWorld();
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "services.json"), "{ \"ProjectURL\": \"https://games.example.net/crossroll\" }");
        // Load must come before OpenRate, which uses the address in force at the time of the call.
        StaticStringsKey.Load(dir.Path);
        BrelvoUtils.OpenRate();
        Assert.Equal("https://games.example.net/crossroll", Application.openedUrls[^1]);
    }

    [Theory]
    [InlineData(BrowserOpener.Os.Linux, "xdg-open")]
    [InlineData(BrowserOpener.Os.MacOS, "open")]
    [InlineData(BrowserOpener.Os.Windows, "explorer.exe")]
    public void The_browser_is_started_directly_with_the_address_as_its_one_argument(BrowserOpener.Os os, string program)
    {
        // The address holds characters a shell would act on: &, $( ), a blank and a semicolon. It
        // must arrive whole as a single ArgumentList entry, with Arguments empty and no shell in
        // between.
        const string url = "https://crossroll.example.com/privacy.html?a=1&b=$(touch x);c";
        var start = BrowserOpener.StartInfo(url, os);
        Assert.Equal(program, start.FileName);
        Assert.Equal(new[] { url }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
        Assert.False(start.UseShellExecute);
    }

    /// <summary>
    /// Other schemes, relative paths and blanks or line breaks are refused. "--help" is among them
    /// because the started program could read it as an option, not an address.
    /// </summary>
    [Theory]
    [InlineData("https://crossroll.example.com/privacy.html", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n", false)]
    [InlineData("/store/apps/details?id=x", false)]
    public void Only_web_addresses_are_handed_to_the_system(string url, bool accepted)
    {
        Assert.Equal(accepted, BrowserOpener.IsWebAddress(url));
    }

    [Fact]
    public void Without_the_system_browser_an_address_is_only_logged_and_an_unsafe_one_is_refused()
    {
        using var w = new AdWorld();
        // A precondition for the calls below: with this switch on, the first one would start a
        // real browser.
        Assert.False(BrowserOpener.UseSystemBrowser);
        BrowserOpener.Open("https://example.com/x");
        BrowserOpener.Open("file:///etc/passwd");
        Assert.Contains("browser (not started): https://example.com/x", w.Lines);
        // The refusal is the only warning, and it does not repeat the refused address.
        Assert.Equal(new[] { "Not opening an address that is not an http or https web address." }, w.Notices);
    }
}

/// <summary>A link that cannot be opened says so on screen in one line, with its address.</summary>
public class LinkNoteTests
{
    [Theory]
    [InlineData("", "This link has no address yet.")]
    [InlineData("file:///etc/passwd", "Could not open file:///etc/passwd")]
    public void A_link_that_cannot_be_opened_says_so_on_screen_for_a_few_seconds(string address, string line)
    {
        var d = ScreenDriver.Boot();
        // The consent dialog comes first after boot, so the test gets past it before looking at
        // the note.
        d.WaitForConsent();
        var note = d.Registry.gameObject.Find("LinkNote")!.GetComponent<Crossroll.UI.LinkNote>()!;
        Assert.False(note.shown);
        // No address set (the services start without their values when the shipped file cannot be read), or a refused one.
        if (address.Length == 0) Crossroll.Core.GameEvents.RaiseLinkFailed(address);
        else Application.OpenURL(address);
        // One frame is stepped before the note is read.
        d.Game.Step();
        Assert.True(note.shown);
        Assert.Equal(line, note.text.text);
        Assert.DoesNotContain('\n', note.text.text);
        // The extra 0.1 seconds carries the clock past the end of the display time instead of
        // stopping right on it.
        d.Wait(Crossroll.UI.LinkNote.Seconds + 0.1f);
        Assert.False(note.shown);
    }
}
