namespace Moatrun.Platform;

/// <summary>
/// Marks a component field that a scene file may set. Only marked fields are set from a file; every other field is
/// the component's own running state, and a file that names one fails to load. A marked field may be private: the
/// file sets it once, when the scene is made, and the component reads it from then on.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SceneFieldAttribute : Attribute
{
}
