/*
 * Drives a headless app and checks two effects it has on the device: the PNG that F12 leaves in
 * the working directory, and the pulses a button press sends to the vibrator. F12 takes effect at
 * the step after the key press, while a pulse is already recorded when PointerDown returns.
 */
using Moatrun.Platform;
using Moatrun.Tests.Engine;

namespace Moatrun.Tests.Services;

public class DeviceServiceTests
{
    [Fact]
    public void F12_writes_a_png_named_by_the_local_time_and_a_second_in_the_same_second_replaces_it()
    {
        // The clock stands still, so both shots get the same file name and the second has to
        // overwrite the first.
        var clock = new FixedClock(new DateTime(2026, 12, 23, 7, 8, 9));
        using var app = HeadlessApp.Start("First", new HeadlessOptions { ContentRoot = Fixture.Content, Components = Probe.Registry(), Clock = clock });
        var file = Path.Combine(Environment.CurrentDirectory, "FixtureShot2026-12-23 07.08.09.png");
        // A picture left by an earlier run would satisfy File.Exists without any shot being taken.
        File.Delete(file);
        try
        {
            app.Step(0.01f);
            app.PressKey(Key.F12);
            app.Step(0.01f);
            Assert.True(File.Exists(file));
            var first = File.GetLastWriteTimeUtc(file);
            Assert.Equal((320, 180), Png.ReadSize(File.ReadAllBytes(file)));

            app.PressKey(Key.F12);
            app.Step(0.01f);
            // The wildcard would also match a numbered sibling, so one match means replaced, not
            // added.
            Assert.Single(Directory.GetFiles(Environment.CurrentDirectory, "FixtureShot2026-12-23 07.08.09*"));
            Assert.Equal("2026-12-23 07.08.09", app.Find("Shooter").GetComponent<ScreenShot>()!.Date);
            Assert.True(File.GetLastWriteTimeUtc(file) >= first);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_button_pulses_33_ms_only_while_vibration_is_on()
    {
        using var app = Fixture.Start();
        app.Step();
        app.PointerDown("Buzz");
        Assert.Empty(app.Vibrator.Pulses);
        var pd = app.Find("PlayData").GetComponent<PlayData>()!;
        pd.Vibrate.Flip();
        app.Vibrator.Pulses.Clear();
        app.PointerDown("Buzz");
        app.PointerDown("Buzz");
        Assert.Equal([33L, 33L], app.Vibrator.Pulses);
    }
}
