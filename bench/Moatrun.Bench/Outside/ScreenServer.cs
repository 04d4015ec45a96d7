using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.MemoryMappedFiles;

namespace Moatrun.Bench.Outside;

/// <summary>
/// An Xvfb of the bench's own, with a black root window and its screen kept in a file (-fbdir), so that what a
/// window shows can be seen from outside the program that draws it: the first picture of a launch is the first
/// moment any pixel of the screen is not black. Software OpenGL on a virtual display: the same renderer for the
/// empty window and the game, whatever machine the bench runs on.
/// </summary>
public sealed class ScreenServer : IDisposable
{
    private readonly Process xvfb;
    private readonly string folder;
    private MemoryMappedFile? map;
    private MemoryMappedViewAccessor? view;
    private long pixels;
    private int bytesPerLine;

    public ScreenServer(int width, int height)
    {
        Width = width;
        Height = height;
        folder = Directory.CreateTempSubdirectory("moatrun-bench-screen-").FullName;
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Xvfb picks a free display number itself and writes it to the given descriptor once it takes clients;
        // -noreset keeps it up between clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-br", "-noreset", "-fbdir", folder })
            psi.ArgumentList.Add(a);
        try
        {
            xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the bench needs Xvfb (Debian package xvfb) and software OpenGL (libgl1-mesa-dri)", e);
        }
        xvfb.StandardError.ReadToEndAsync();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result?.Trim(), out var n))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not say its display within 15 s");
        }
        Display = ":" + n;
    }

    public string Display { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether any pixel of the screen is not black, looking at four of every sixteen on every fourth row.</summary>
    public bool ShowsAnything()
    {
        Open();
        for (var y = 0; y < Height; y += 4)
        {
            var row = pixels + (long)y * bytesPerLine;
            for (var x = 0; x < Width; x += 16)
            {
                // Two pixels a read, 32 bits each with the top byte unused.
                if ((view!.ReadUInt64(row + x * 4) & 0x00FFFFFF00FFFFFFUL) != 0) return true;
                if ((view.ReadUInt64(row + x * 4 + 32) & 0x00FFFFFF00FFFFFFUL) != 0) return true;
            }
        }
        return false;
    }

    /// <summary>Waits until the screen is black again (the last window has gone), at most a few seconds.</summary>
    public void WaitUntilBlack()
    {
        var sw = Stopwatch.StartNew();
        while (ShowsAnything() && sw.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(10);
    }

    private void Open()
    {
        if (view != null) return;
        var file = Path.Combine(folder, "Xvfb_screen0");
        var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        // The file is an XWD picture: a big-endian header, the window name, the colour table, then the rows.
        var header = new byte[100];
        view.ReadArray(0, header, 0, header.Length);
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(i * 4));
        if (Field(11) != 32) throw new InvalidDataException($"the virtual screen has {Field(11)} bits a pixel, not 32");
        bytesPerLine = (int)Field(12);
        pixels = Field(0) + Field(19) * 12L;
    }

    public void Dispose()
    {
        view?.Dispose();
        map?.Dispose();
        try
        {
            if (xvfb != null && !xvfb.HasExited) xvfb.Kill();
            xvfb?.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        xvfb?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
