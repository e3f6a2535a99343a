using Crossroll.Engine;
using Crossroll.Platform;
using Crossroll.Services;
using Crossroll.Tests.Ads;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Services;

public class LinkTests
{
    [Theory]
    [InlineData("com.crossroll.game")]
    [InlineData("org.example.Roll_2")]
    public void The_store_link_is_the_https_details_page_of_the_running_identifier(string identifier)
    {
        using var w = new AdWorld();
        Application.identifier = identifier;
        BrelvoUtils.OpenRate();
        Assert.Equal("https://" + StaticStringsKey.StoreHost + "/store/apps/details?id=" + identifier, Application.openedUrls[^1]);
        Assert.NotEqual(identifier, StaticStringsKey.bundleID);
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
    public void The_store_host_is_a_setting()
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
    public void The_browser_is_started_directly_with_the_address_as_its_one_argument(BrowserOpener.Os os, string program)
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
    public void Only_web_addresses_are_handed_to_the_system(string url, bool accepted)
    {
        Assert.Equal(accepted, BrowserOpener.IsWebAddress(url));
    }

    [Fact]
    public void Without_the_system_browser_an_address_is_only_logged_and_an_unsafe_one_is_refused()
    {
        using var w = new AdWorld();
        Assert.False(BrowserOpener.UseSystemBrowser);
        BrowserOpener.Open("https://example.com/x");
        BrowserOpener.Open("file:///etc/passwd");
        Assert.Contains("browser (not started): https://example.com/x", w.Lines);
        Assert.Equal(new[] { "Not opening an address that is not an http or https web address." }, w.Notices);
    }
}
