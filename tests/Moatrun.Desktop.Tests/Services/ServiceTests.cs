/*
 * Checks four desktop services without opening a window: the web opener, the system language
 * lookup, the key map and the vibration pulse. Outside effects come in as delegates, so launches
 * land in a list, environment variables come from a dictionary and time is a local variable the
 * test moves. The tests share no state and can run in any order.
 */
using System.Diagnostics;
using System.Globalization;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Input;
using Moatrun.Platform.Desktop.Services;

namespace Moatrun.Desktop.Tests;

public sealed class ServiceTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("example.org/privacy")]
    [InlineData("-h")]
    [InlineData("--help https://example.org")]
    [InlineData("")]
    [InlineData("http://")]
    public void The_opener_refuses_anything_but_web_addresses(string url)
    {
        var log = new MemoryLog();
        var launched = new List<ProcessStartInfo>();
        // The launch delegate is the list's own Add, so an empty list proves that no process would
        // have been started.
        new DesktopWebOpener(log, launched.Add).Open(url);
        Assert.Empty(launched);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_web_address_goes_to_the_opener_as_one_argument_without_a_shell()
    {
        var log = new MemoryLog();
        var launched = new List<ProcessStartInfo>();
        new DesktopWebOpener(log, launched.Add).Open("https://example.org/privacy policy?a=1;rm -rf ~");
        var psi = Assert.Single(launched);
        Assert.Equal(DesktopWebOpener.Opener, psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("", psi.Arguments);
        // Spaces become %20 while the semicolon stays, and the whole address is one ArgumentList
        // entry, so nothing in it can split into further arguments.
        Assert.Equal(["https://example.org/privacy%20policy?a=1;rm%20-rf%20~"], psi.ArgumentList);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("ja:en", null, null, "en_US.UTF-8", "en-US", "ja")]
    [InlineData(null, null, null, "ja_JP.UTF-8", "", "ja")]
    [InlineData(null, "fr_FR.UTF-8", null, "ja_JP.UTF-8", "", "fr")]
    [InlineData(null, null, "de_DE", "ja_JP.UTF-8", "", "de")]
    [InlineData(null, "C", null, "ja_JP.UTF-8", "", "en")]
    [InlineData(null, null, null, "C.UTF-8", "ja-JP", "ja")]
    [InlineData(null, null, null, null, "", "en")]
    public void The_system_language_comes_from_the_locale_then_the_culture(string? language, string? lcAll, string? lcMessages,
        string? lang, string culture, string expected)
    {
        // Unset variables are present with null values. The cases fix the order: LANGUAGE wins
        // with the first of its colon list, then LC_ALL, LC_MESSAGES and LANG. LC_ALL "C" still
        // hides a Japanese LANG and gives "en", while "C.UTF-8" in LANG leaves the choice to the
        // ja-JP culture.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        var got = DesktopAppInfo.DetectLanguage(n => env.GetValueOrDefault(n), CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Every_game_key_has_its_own_raylib_key()
    {
        var seen = new HashSet<Raylib_cs.KeyboardKey>();
        // Walks the enum by number between None and Count, so a newly added key without a mapping,
        // or with one already taken, fails here.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var rk = KeyMap.ToRaylib(k);
            Assert.NotEqual(Raylib_cs.KeyboardKey.Null, rk);
            Assert.True(seen.Add(rk), $"{k} shares {rk} with another key");
        }
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, KeyMap.ToRaylib(Key.Escape));
        Assert.Equal(Raylib_cs.KeyboardKey.Z, KeyMap.ToRaylib(Key.Z));
        Assert.Equal(Raylib_cs.KeyboardKey.F12, KeyMap.ToRaylib(Key.F12));
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, KeyMap.ToRaylib(Key.D9));
    }

    [Fact]
    public void A_pulse_shakes_the_canvas_for_its_length_only()
    {
        var now = 10.0;
        var v = new DesktopVibrator(() => now);
        Assert.Equal(default, v.Offset(1));
        v.VibrateDefault();
        Assert.True(v.IsShaking);
        var a = v.Offset(1);
        var b = v.Offset(2);
        Assert.NotEqual(default, a);
        Assert.NotEqual(a, b); // it moves from frame to frame
        // The pulse outlives 32 ms but is over at 34 ms. Time stood still for the two offsets
        // above, so their difference comes from the frame number alone.
        now += 0.032;
        Assert.True(v.IsShaking);
        now += 0.002;
        Assert.False(v.IsShaking);
        Assert.Equal(default, v.Offset(3));
        v.Vibrate(0);
        Assert.False(v.IsShaking);
    }
}
