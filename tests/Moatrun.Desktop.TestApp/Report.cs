namespace Moatrun.Desktop.TestApp;

/// <summary>What happened, one line at a time on standard output, for the test that runs this app to read.</summary>
public static class Report
{
    public static void Line(string line)
    {
        lock (Console.Out)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
