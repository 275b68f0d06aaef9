namespace Town.Engine;

/// <summary>
/// A change of state when every condition on the bool parameters holds and, if an exit time is set, once
/// the current state's normalised time has reached it. <see cref="From"/> null means from any state.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyDictionary<string, bool> Conditions, float? ExitTime);
