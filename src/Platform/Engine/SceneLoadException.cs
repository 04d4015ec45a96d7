namespace Moatrun.Platform;

/// <summary>A scene file that cannot be used. The message names the file and the object.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);
