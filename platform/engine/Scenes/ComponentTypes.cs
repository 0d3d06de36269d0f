using System.Reflection;

namespace Hizawa.Engine;

/// <summary>The component types a scene file may name, by their simple type name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    /// <summary>Collects every concrete component type with a public parameterless constructor from the assemblies.</summary>
    public ComponentTypes(params Assembly[] assemblies)
    {
        foreach (var asm in assemblies.Append(typeof(Component).Assembly).Distinct())
        {
            foreach (var type in asm.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null) continue;
                if (_byName.TryGetValue(type.Name, out var other) && other != type)
                    throw new InvalidOperationException($"two component types are named '{type.Name}': {other.FullName} and {type.FullName}");
                _byName[type.Name] = type;
            }
        }
    }

    /// <summary>Every known type name.</summary>
    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>The component type of that name, or null.</summary>
    public Type? Find(string name) => _byName.GetValueOrDefault(name);
}
