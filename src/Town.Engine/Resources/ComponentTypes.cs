using System.Collections.Concurrent;
using System.Reflection;

namespace Town.Engine;

/// <summary>
/// Finds component types by the names scene and template files use: the simple class name, or the full
/// name when two assemblies share a simple name. The engine's own assembly, the assemblies given to the
/// game and every loaded assembly are searched.
/// </summary>
public sealed class ComponentTypes
{
    private readonly ConcurrentDictionary<string, Type> _explicit = new(StringComparer.Ordinal);
    private readonly List<Assembly> _assemblies = new() { typeof(Component).Assembly };
    private readonly ConcurrentDictionary<string, Type?> _cache = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public void AddAssembly(Assembly assembly)
    {
        lock (_gate)
            if (!_assemblies.Contains(assembly)) _assemblies.Add(assembly);
        _cache.Clear();
    }

    /// <summary>Registers a type under a name of its own choosing (also useful for tests).</summary>
    public void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component type.");
        _explicit[name] = type;
    }

    public Type Resolve(string name)
    {
        if (_explicit.TryGetValue(name, out var t)) return t;
        if (_cache.TryGetValue(name, out var cached) && cached != null) return cached;
        var found = Search(name) ?? throw new FormatException($"Unknown component type \"{name}\".");
        _cache[name] = found;
        return found;
    }

    private Type? Search(string name)
    {
        Assembly[] given;
        lock (_gate) given = _assemblies.ToArray();
        var candidates = new List<Type>();
        foreach (var a in given.Concat(AppDomain.CurrentDomain.GetAssemblies()).Distinct())
        {
            if (a.IsDynamic) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var type in types)
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition) continue;
                if (type.Name == name || type.FullName == name) candidates.Add(type);
            }
            if (candidates.Count > 0 && given.Contains(a) && candidates.Count(c => c.FullName == name) == 1)
                return candidates.First(c => c.FullName == name);
        }
        var distinct = candidates.Distinct().ToList();
        if (distinct.Count == 1) return distinct[0];
        var exact = distinct.Where(c => c.FullName == name).ToList();
        if (exact.Count == 1) return exact[0];
        if (distinct.Count > 1)
            throw new FormatException($"Component type \"{name}\" is ambiguous: {string.Join(", ", distinct.Select(d => d.FullName))}; use the full name.");
        return null;
    }
}
