using System.Globalization;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>F12 saves what is on the screen as a PNG in the working folder, named by the local time.</summary>
public sealed class ScreenShot : Component
{
    [SceneField] private string SnapName = "ScreenShot";
    private string? date;

    /// <summary>The local time the last screenshot was named by, or null before the first.</summary>
    public string? Date => date;

    public override void Update(float dt)
    {
        if (App.GetKeyDown(Key.F12)) StartSequence(Capture());
    }

    private IEnumerator<Wait> Capture()
    {
        // Read the screen only once everything of this frame has been drawn.
        yield return Wait.EndOfFrame;
        byte[] png;
        try
        {
            png = App.Services.ScreenCapture.CapturePng();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            App.Log.Warning("Screenshot skipped: " + e.Message);
            yield break;
        }
        date = App.Services.Clock.Now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        var file = SnapName + date + ".png";
        try
        {
            // Written under a name of its own and then put in place, so that nobody (a picture viewer, a second
            // screenshot in the same second) ever sees half a picture under the screenshot's name.
            var partial = file + ".partial";
            File.WriteAllBytes(partial, png);
            File.Move(partial, file, overwrite: true);
            App.Log.Debug("Screenshot saved to " + Path.GetFullPath(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot write to costs the picture, never the game.
            App.Log.Warning($"Screenshot could not be written to {file}: {e.Message}");
        }
    }
}
