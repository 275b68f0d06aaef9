using System.Collections.Concurrent;

namespace Town.Engine;

/// <summary>
/// Per-game holders for what the game's classes would otherwise keep as statics (the panel-open flag,
/// the current place, ...). Each holder type is created once per game on first use.
/// </summary>
public sealed class GameValues
{
    private readonly ConcurrentDictionary<Type, object> _values = new();

    public T Get<T>() where T : class, new() => (T)_values.GetOrAdd(typeof(T), static _ => new T());
}
