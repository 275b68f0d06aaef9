using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Town.Engine;

/// <summary>
/// A component with lifecycle calls. <c>Awake</c> runs when its object is first active; <c>OnEnable</c> /
/// <c>OnDisable</c> when it becomes live or stops being live (enabled on an object active in the hierarchy);
/// <c>Start</c> once, at the beginning of the first frame after it became live, before its first
/// <c>FixedUpdate</c> and <c>Update</c>; <c>OnDestroy</c> at the end of the frame in which it was destroyed.
/// Only overridden per-frame methods cost anything.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, CallbackSet> s_callbacks = new();

    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Live;
    internal bool StartQueued;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal List<Routine>? Routines;
    internal readonly CallbackSet Callbacks;

    protected Behaviour()
    {
        Callbacks = s_callbacks.GetOrAdd(GetType(), CallbackSet.For);
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObjectOrNull is { Building: false }) Game.Objects.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>The game's time: frame time, fixed step, time scale.</summary>
    protected GameTime Time => Game.Time;

    /// <summary>The touches as seen from where the calling code runs (frame or fixed step).</summary>
    protected TouchInput Input => Game.Input;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>True when the application goes to the background, false when it comes back.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Runs <paramref name="routine"/> at once up to its first wait, then on game time after each frame's updates.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            Game.Log.Write(GameLogLevel.Warning, $"Routine not started: '{GameObject.Name}' is inactive or destroyed.");
            r.Stop();
            return r;
        }
        (Routines ??= new List<Routine>()).Add(r);
        Game.Routines.Start(r);
        return r;
    }

    /// <summary>Same as <see cref="StartRoutine"/>; the name the game's code is used to.</summary>
    public Routine StartCoroutine(IEnumerator routine) => StartRoutine(routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    public void StopAllCoroutines() => StopAllRoutines();

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(InvokeLater(action, seconds));

    private static IEnumerator InvokeLater(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    internal void RoutineEnded(Routine r) => Routines?.Remove(r);

    internal void DoAwake() => Awake();
    internal void DoOnEnable() => OnEnable();
    internal void DoStart() => Start();
    internal void DoUpdate() => Update();
    internal void DoFixedUpdate() => FixedUpdate();
    internal void DoLateUpdate() => LateUpdate();
    internal void DoOnDisable() => OnDisable();
    internal void DoOnDestroy() => OnDestroy();
    internal void DoOnApplicationPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Engine widgets register with their subsystem here, before the game's <c>OnEnable</c>.</summary>
    internal virtual void EngineEnable() { }

    /// <summary>Engine widgets unregister here, after the game's <c>OnDisable</c>.</summary>
    internal virtual void EngineDisable() { }

    /// <summary>Which per-frame methods a type overrides, found once per type.</summary>
    internal sealed class CallbackSet
    {
        public bool Update, FixedUpdate, LateUpdate;

        public static CallbackSet For(Type t) => new()
        {
            Update = Overrides(t, nameof(Behaviour.Update)),
            FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
            LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
        };

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
    }
}
