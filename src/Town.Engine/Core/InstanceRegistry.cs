using System.Collections.Concurrent;

namespace Town.Engine;

/// <summary>
/// Single instances of the game's controllers and managers: the first instance registered for a type is
/// the one; a later one never replaces it.
/// </summary>
public sealed class InstanceRegistry
{
    private readonly ConcurrentDictionary<Type, object> _instances = new();

    /// <summary>Registers <paramref name="instance"/> unless one is already set; returns the one in force.</summary>
    public T Register<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        return (T)_instances.GetOrAdd(typeof(T), instance);
    }

    public T? Get<T>() where T : class => _instances.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Removes the registration if it is still <paramref name="instance"/> (the object was destroyed).</summary>
    public void Unregister<T>(T instance) where T : class
    {
        _instances.TryRemove(new KeyValuePair<Type, object>(typeof(T), instance));
    }
}
