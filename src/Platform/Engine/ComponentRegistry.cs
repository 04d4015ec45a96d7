using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Moatrun.Platform;

/// <summary>
/// The component types a scene file may name. Types are registered one by one, on purpose: the scene files are
/// checked against this list, and nothing is found by scanning assemblies. Of each type, only the fields marked
/// <see cref="SceneFieldAttribute"/> may be set by a file.
/// </summary>
public sealed class ComponentRegistry
{
    public sealed class Entry
    {
        internal Entry(string name, Type type, Func<Component> create)
        {
            Name = name;
            Type = type;
            Create = create;
            var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            var unmarked = new HashSet<string>(StringComparer.Ordinal);
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(Declared))
                {
                    if (f.IsDefined(typeof(SceneFieldAttribute), inherit: false))
                    {
                        // A mark on a field the file could never set is a mistake of the type, found when it registers.
                        if (f.IsInitOnly || f.IsLiteral)
                            throw new InvalidOperationException($"{name}.{f.Name} is marked [SceneField] but is read-only.");
                        fields.TryAdd(f.Name, f);
                    }
                    else if (!f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), inherit: false))
                    {
                        unmarked.Add(f.Name);
                    }
                }
            }
            Fields = fields;
            Unmarked = unmarked;
        }

        public string Name { get; }
        public Type Type { get; }
        public Func<Component> Create { get; }
        /// <summary>The fields a scene file may set: those marked <see cref="SceneFieldAttribute"/>.</summary>
        public IReadOnlyDictionary<string, FieldInfo> Fields { get; }

        /// <summary>The type's other fields, its running state: named only to say why a file may not set them.</summary>
        public IReadOnlySet<string> Unmarked { get; }
    }

    private readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);

    public ComponentRegistry()
    {
        Register<AudioListener>();
    }

    public ComponentRegistry Register<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods)] T>()
        where T : Component, new()
    {
        var name = typeof(T).Name;
        if (byName.TryGetValue(name, out var existing) && existing.Type != typeof(T))
            throw new InvalidOperationException($"Two component types are named {name}.");
        byName[name] = new Entry(name, typeof(T), static () => new T());
        return this;
    }

    public bool TryGet(string name, [NotNullWhen(true)] out Entry? entry) => byName.TryGetValue(name, out entry);
}
