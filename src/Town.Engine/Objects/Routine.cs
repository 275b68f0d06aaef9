using System.Collections;

namespace Town.Engine;

/// <summary>A running timed routine. It stops when it ends, when stopped, or when its object is deactivated or destroyed.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour? Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>What the routine waits for now.</summary>
    internal object? Waiting;

    internal long WaitFrame;
    internal double WaitUntilTime;
    internal int WaitFixedCount;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Waiting = null;
        Owner?.RoutineEnded(this);
    }

    /// <summary>Advances to the next wait; returns false when the routine ended.</summary>
    internal bool MoveNext()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Waiting = top.Current;
            return true;
        }
        IsDone = true;
        Owner?.RoutineEnded(this);
        return false;
    }
}
