namespace Moatrun.Platform;

/// <summary>A scene lacks an object or a component that the code needs: the scene file is wrong, not the code.</summary>
public sealed class MissingSceneObjectException(string message) : InvalidOperationException(message);
