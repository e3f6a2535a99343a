using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Services;
using Crossroll.Tests.Ads;

namespace Crossroll.Tests.Services;

public class LinkTests
{
    [Theory]
    [InlineData("com.crossroll.game")]
    [InlineData("org.example.Roll_2")]
    public void TheStoreLinkIsTheHttpsDetailsPageOfTheRunningIdentifier(string identifier)
    {
        using var w = new AdWorld();
        Application.identifier = identifier;
        BrelvoUtils.OpenRate();
        Assert.Equal("https://" + StaticStringsKey.StoreHost + "/store/apps/details?id=" + identifier, Application.openedUrls[^1]);
        Assert.NotEqual(identifier, StaticStringsKey.bundleID);
    }

    [Fact]
    public void ThePrivacyLinkIsTheConfiguredHttpsPage()
    {
        using var w = new AdWorld();
        BrelvoUtils.OpenPrivacyURL();
        Assert.Equal(StaticStringsKey.PrivacyURL, Application.openedUrls[^1]);
        Assert.StartsWith("https://", StaticStringsKey.PrivacyURL);
        Assert.EndsWith("/privacy.html", StaticStringsKey.PrivacyURL);
    }

    [Fact]
    public void TheStoreHostIsASetting()
    {
        using var w = new AdWorld();
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "services.json"), "{ \"StoreHost\": \"apps.example.net\" }");
        StaticStringsKey.Load(dir.Path);
        Application.identifier = "a.b.c";
        BrelvoUtils.OpenRate();
        Assert.Equal("https://apps.example.net/store/apps/details?id=a.b.c", Application.openedUrls[^1]);
    }

    [Theory]
    [InlineData(BrowserOpener.Os.Linux, "xdg-open")]
    [InlineData(BrowserOpener.Os.MacOS, "open")]
    [InlineData(BrowserOpener.Os.Windows, "explorer.exe")]
    public void TheBrowserIsStartedDirectlyWithTheAddressAsItsOneArgument(BrowserOpener.Os os, string program)
    {
        const string url = "https://crossroll.example.com/privacy.html?a=1&b=$(touch x);c";
        var start = BrowserOpener.StartInfo(url, os);
        Assert.Equal(program, start.FileName);
        Assert.Equal(new[] { url }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
        Assert.False(start.UseShellExecute);
    }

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
    public void OnlyWebAddressesAreHandedToTheSystem(string url, bool accepted)
    {
        Assert.Equal(accepted, BrowserOpener.IsWebAddress(url));
    }

    [Fact]
    public void WithoutTheSystemBrowserAnAddressIsOnlyLoggedAndAnUnsafeOneIsRefused()
    {
        using var w = new AdWorld();
        Assert.False(BrowserOpener.UseSystemBrowser);
        BrowserOpener.Open("https://example.com/x");
        BrowserOpener.Open("file:///etc/passwd");
        Assert.Contains("browser (not started): https://example.com/x", w.Lines);
        Assert.Equal(new[] { "Not opening an address that is not an http or https web address." }, w.Notices);
    }
}
