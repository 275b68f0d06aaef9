using System.Reflection;

namespace Town.Engine;

/// <summary>A call bound in a scene or template file: a method on a component, with an optional fixed argument.</summary>
public sealed class PersistentCall
{
    public PersistentCall(Component target, MethodInfo method, object? argument, bool hasArgument)
    {
        Target = target;
        Method = method;
        Argument = argument;
        HasArgument = hasArgument;
    }

    public Component Target { get; }

    public MethodInfo Method { get; }

    public object? Argument { get; }

    public bool HasArgument { get; }

    internal PersistentCall WithTarget(Component target) => new(target, Method, Argument, HasArgument);

    /// <summary>Calls the method; a method taking the event's value gets it when no fixed argument was bound.</summary>
    internal void Invoke(object? eventValue, bool hasEventValue)
    {
        if (Target.IsDestroyed) return;
        var ps = Method.GetParameters();
        object?[] args = ps.Length == 0 ? [] : [HasArgument ? Argument : hasEventValue ? eventValue : null];
        Method.Invoke(Target, args);
    }
}
