namespace Moatrun.Platform;

/// <summary>
/// A scene lacks an object or a component that the code needs, or has two where the code names one: the scene file
/// is wrong, not the code. Thrown while a scene loads, it becomes a <see cref="SceneLoadException"/> naming the file.
/// </summary>
public sealed class MissingSceneObjectException(string message) : InvalidOperationException(message)
{
    // Every required lookup words its failure here, so the messages name the object and the type the same way.

    internal static string NoComponent(SceneObject o, Type type)
        => $"The object '{o.Path}' needs a {type.Name}, and has none.";

    internal static string NoObject(string who, string nameOrPath)
        => $"{who} needs an active object '{nameOrPath}', and the scene has none.";

    internal static string TwoObjects(string who, string nameOrPath, SceneObject first, SceneObject second)
        => $"{who} needs one active object '{nameOrPath}', and the scene has two: '{first.Path}' and '{second.Path}'.";
}
