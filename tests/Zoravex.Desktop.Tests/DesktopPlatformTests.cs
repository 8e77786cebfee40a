/*
 * Checks DesktopPlatform without starting a browser. The platform is built with a log callback and
 * an opener that gets the address and returns a process or null, and the tests record what reaches
 * each of them. OpenUrl is judged by its result, the log and, once a headless game is attached,
 * the toast; Opener and ReadSystemMemoryMb are static and are called directly.
 */
using System.Diagnostics;
using Zoravex.Engine;

namespace Zoravex.Desktop.Tests;

public class DesktopPlatformTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("; rm -rf ~")]
    [InlineData("")]
    [InlineData("http://")]
    public void Only_web_addresses_reach_the_browser(string url)
    {
        var started = new List<string>();
        var log = new List<string>();
        // The opener records before it returns null, so an empty list proves that the address was
        // turned down before the opener was reached, not that opening failed.
        var platform = new DesktopPlatform(log.Add, u => { started.Add(u); return null; });
        Assert.False(platform.OpenUrl(url));
        Assert.Empty(started);
        Assert.Single(log);
    }

    [Fact]
    public void A_web_address_is_handed_over_whole_and_a_failure_is_logged_not_thrown()
    {
        var started = new List<string>();
        // The process is never started: any non-null result counts as opened, while null counts as
        // a failure, as the toast cases below show.
        var platform = new DesktopPlatform(_ => { }, u => { started.Add(u); return new Process(); });
        const string url = "https://example.com/store?id=7&ref=\"menu\"";
        Assert.True(platform.OpenUrl(url));
        Assert.Equal([url], started);

        var log = new List<string>();
        var broken = new DesktopPlatform(log.Add, _ => throw new System.ComponentModel.Win32Exception("xdg-open not found"));
        Assert.False(broken.OpenUrl("https://example.com"));
        Assert.Contains(log, l => l.Contains("xdg-open not found"));
    }

    /// <summary>
    /// Three ways to fail: the opener throws, the opener returns null, or the address is refused
    /// beforehand. The toast repeats the address in the first two and leaves it out of the third.
    /// </summary>
    [Theory]
    [InlineData("https://zoravex.example/store", true, "Could not open https://zoravex.example/store")]
    [InlineData("https://zoravex.example/store", false, "Could not open https://zoravex.example/store")]
    [InlineData("file:///etc/passwd", false, "Could not open the page")]
    public void A_page_that_cannot_be_opened_says_so_in_a_toast(string url, bool openerMissing, string toast)
    {
        var host = Engine.HeadlessHost.Create();
        var platform = new DesktopPlatform(_ => { }, _ => openerMissing ? throw new System.ComponentModel.Win32Exception("xdg-open not found") : null);
        platform.Attach(host.Game);
        Assert.False(platform.OpenUrl(url));
        Assert.Equal([toast], host.Game.Ui.Toasts);
    }

    [Theory]
    [InlineData(HostSystem.Linux, "xdg-open", false)]
    [InlineData(HostSystem.MacOS, "open", false)]
    [InlineData(HostSystem.Windows, null, true)]
    public void Each_system_opens_an_address_its_own_way_with_the_address_as_one_argument(HostSystem system,
        string? opener, bool byTheShell)
    {
        // The space, quotes and ampersand would break up a joined command line; a single
        // ArgumentList entry keeps them together.
        const string url = "https://example.com/a b?x=\"1\"&y=2";
        var start = DesktopPlatform.Opener(system, url);
        Assert.Equal(byTheShell, start.UseShellExecute);
        if (opener == null)
        {
            // The shell is handed the address itself, with no program and no arguments around it.
            Assert.Equal(url, start.FileName);
            Assert.Empty(start.ArgumentList);
            Assert.Empty(start.Arguments);
        }
        else
        {
            Assert.Equal(opener, start.FileName);
            Assert.Equal([url], start.ArgumentList);
        }
    }

    [Fact]
    public void Machine_memory_comes_from_meminfo_or_the_runtime()
    {
        var file = Path.GetTempFileName();
        try
        {
            // 16384000 kB / 1024 = 16000 MB. MemFree stands first, so the reader has to find its
            // line by name.
            File.WriteAllText(file, "MemFree:  100 kB\nMemTotal:       16384000 kB\n");
            Assert.Equal(16000, DesktopPlatform.ReadSystemMemoryMb(file));
            Assert.True(DesktopPlatform.ReadSystemMemoryMb(file + ".missing") > 0);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
