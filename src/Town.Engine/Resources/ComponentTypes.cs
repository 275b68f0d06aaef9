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
    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    private readonly ConcurrentDictionary<string, Type> _explicit = new(StringComparer.Ordinal);
    private readonly List<Assembly> _assemblies = new() { typeof(Component).Assembly };
    private readonly ConcurrentDictionary<string, Type?> _cache = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    // Every component type of the assemblies looked at so far, by simple and by full name. Each assembly's
    // types are listed once: listing them per name searched made a scene with many types slow to load.
    private readonly HashSet<Assembly> _indexed = new();
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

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
        lock (_gate)
        {
            foreach (var a in _assemblies) Index(a);
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Index(a);
            if (!_byName.TryGetValue(name, out var candidates)) return null;
            // A full name found in an assembly given to the game wins over anything loaded besides.
            var givenExact = candidates.Where(c => c.FullName == name && _assemblies.Contains(c.Assembly)).ToList();
            if (givenExact.Count == 1) return givenExact[0];
            if (candidates.Count == 1) return candidates[0];
            var exact = candidates.Where(c => c.FullName == name).ToList();
            if (exact.Count == 1) return exact[0];
            throw new FormatException($"Component type \"{name}\" is ambiguous: {string.Join(", ", candidates.Select(d => d.FullName))}; use the full name.");
        }
    }

    private void Index(Assembly a)
    {
        if (!_indexed.Add(a) || a.IsDynamic) return;
        // A component type derives from the engine's Component, so only the engine and assemblies that
        // reference it can hold one; the framework's large assemblies are never listed.
        if (a != typeof(Component).Assembly && a.GetReferencedAssemblies().All(r => r.Name != EngineName)) return;
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
        foreach (var type in types)
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition) continue;
            Add(type.Name, type);
            if (type.FullName is { } full && full != type.Name) Add(full, type);
        }
    }

    private void Add(string key, Type type)
    {
        if (!_byName.TryGetValue(key, out var list)) _byName[key] = list = new List<Type>(1);
        if (!list.Contains(type)) list.Add(type);
    }
}
