/*
 * Advances the registered animators in the order they registered; one that throws is logged and
 * the rest still advance.
 */
namespace Town.Engine;

/// <summary>Advances the live animators once per frame, after the updates and routines.</summary>
public sealed class AnimationSystem
{
    private readonly Game _game;
    private readonly List<Animator> _animators = new();

    internal AnimationSystem(Game game) => _game = game;

    internal void Register(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Unregister(Animator a) => _animators.Remove(a);

    internal void Update(float dt)
    {
        // Walks a copy, because advancing an animator can switch objects on or off and so change
        // the list.
        foreach (var a in _animators.ToArray())
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception e) { _game.Log.Write(GameLogLevel.Error, $"Animator of {a.GameObject} failed: {e}"); }
        }
    }
}
