using System.Runtime.InteropServices;

namespace Moatrun.Platform.Desktop.Audio;

/// <summary>
/// The name a PulseAudio (or PipeWire) server shows for the game's sound. The audio library opens its connection
/// without one, so the server would show the program's file name; the client library reads it from the
/// environment instead. A name the user set there already stands.
/// </summary>
internal static partial class SoundServerName
{
    private const string Variable = "PULSE_PROP_application.name";

    public static void Apply(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // The process's own environment, which the native library reads; .NET keeps a copy of its own.
            _ = setenv(Variable, name, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
