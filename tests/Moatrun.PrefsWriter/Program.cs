using Moatrun.Platform;

// Writes the preference store as fast as it can, so that a test can kill it at random moments:
// each value it reports has reached the disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Moatrun.PrefsWriter FOLDER");
    return 2;
}
var prefs = new FilePreferences(args[0], new MemoryLog(Console.Error));
var n = prefs.GetInt("COUNTER", 0);
// A file of some size, so that a write torn in the middle would show.
prefs.SetString("PAD", new string('x', 20_000));
Console.WriteLine($"start {n}");
while (true)
{
    n++;
    prefs.SetInt("COUNTER", n);
    Console.WriteLine($"wrote {n}");
}
