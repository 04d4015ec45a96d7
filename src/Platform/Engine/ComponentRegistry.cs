using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Moatrun.Platform;

/// <summary>
/// The component types a scene file may name. Types are registered one by one, on purpose: the scene files are
/// checked against this list, and nothing is found by scanning assemblies.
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
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                // A scene file sets public fields only.
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    fields.TryAdd(f.Name, f);
                }
            }
            Fields = fields;
        }

        public string Name { get; }
        public Type Type { get; }
        public Func<Component> Create { get; }
        public IReadOnlyDictionary<string, FieldInfo> Fields { get; }
    }

    private readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);

    public ComponentRegistry()
    {
        Register<AudioListener>();
    }

    public ComponentRegistry Register<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicMethods)] T>()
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
