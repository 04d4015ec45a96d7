namespace Moatrun.Platform.Desktop.Input;

/// <summary>The player's <c>controls.json</c> in the data folder, read once at start; what it gets wrong goes to the log.</summary>
internal static class ControlsFile
{
    public const string FileName = "controls.json";

    public static ControlMap Load(ContentStore content, string dataDir, ILog log)
    {
        var path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        var map = ControlMap.Load(content, path);
        foreach (var m in map.Messages) log.Warning(m);
        if (map.Messages.Count == 0 && File.Exists(path)) log.Debug($"controls from {path}");
        return map;
    }
}
