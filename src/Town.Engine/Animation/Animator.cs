/*
 * Runs a state machine over a shared controller and writes the current clip's values onto the
 * object and those below it. Each frame Advance adds time, takes at most one transition and calls
 * Apply, while Play sets the state directly and applies it at once. Parameter values and the
 * current state are created on first use, so a newly assigned controller needs no set-up call.
 * Enabling registers the animator for these per-frame calls and disabling takes it out.
 */
using System.Numerics;

namespace Town.Engine;

/// <summary>
/// Plays a controller's states on its object: bool parameters, transitions checked every frame after the
/// updates, <see cref="Play"/> to jump to a state, and the current state's normalised time (0 at its start,
/// 1 after one play of its clip, growing on while it stays).
/// </summary>
public class Animator : Behaviour
{
    private AnimatorController? _controller;
    [NotCopied] private Dictionary<string, bool>? _values;
    [NotCopied] private AnimatorState? _state;
    [NotCopied] private float _time;

    /// <summary>
    /// Assigning, even the same controller again, drops the parameter values, state and time; the
    /// next use starts from the new controller's defaults.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values = null;
            _state = null;
            _time = 0;
        }
    }

    public float Speed { get; set; } = 1f;

    public string? CurrentStateName => EnsureState()?.Name;

    /// <summary>Time in the current state divided by its clip's length.</summary>
    public float NormalizedTime
    {
        get
        {
            var s = EnsureState();
            // A state without a clip counts plain seconds, as if its clip lasted 1. With a 0.5
            // second clip, 1.5 seconds gives 3.
            return s?.Clip is { } c ? _time / c.Length : _time;
        }
    }

    public bool IsInState(string name) => CurrentStateName == name;

    public bool HasState(string name) => _controller?.States.ContainsKey(name) == true;

    public bool HasParameter(string name) => _controller?.Parameters.ContainsKey(name) == true;

    public void SetBool(string name, bool value)
    {
        var values = Values();
        if (values == null) return;
        if (!values.ContainsKey(name))
        {
            Game.Log.Write(GameLogLevel.Warning, $"Animator on '{GameObject.Name}' has no parameter \"{name}\".");
            return;
        }
        values[name] = value;
    }

    /// <summary>
    /// An unknown parameter reads as false without the warning SetBool writes.
    /// </summary>
    public bool GetBool(string name) => Values()?.GetValueOrDefault(name) ?? false;

    /// <summary>Jumps to a state at a normalised time (0 by default).</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        if (_controller == null || !_controller.States.TryGetValue(state, out var s))
        {
            Game.Log.Write(GameLogLevel.Warning, $"Animator on '{GameObject.Name}' has no state \"{state}\".");
            return;
        }
        _state = s;
        // Turns the normalised time back into seconds: 0.5 in a 2 second clip becomes 1.
        _time = normalizedTime * (s.Clip?.Length ?? 1f);
        // Shows the new pose now instead of at the next Advance; transitions are not checked here.
        Apply();
    }

    private Dictionary<string, bool>? Values()
    {
        if (_controller == null) return null;
        // Copies the controller's defaults, so animators sharing one controller keep separate
        // values.
        return _values ??= new Dictionary<string, bool>(_controller.Parameters);
    }

    private AnimatorState? EnsureState()
    {
        if (_state == null && _controller?.DefaultState is { } d) _state = _controller.States[d];
        return _state;
    }

    internal void Advance(float dt)
    {
        var s = EnsureState();
        if (s == null) return;
        // Time is left unwrapped even for looping clips, since exit times above 1 count whole
        // plays; Apply does the wrapping.
        _time += dt * Speed * s.Speed;
        var values = Values()!;
        foreach (var t in _controller!.Transitions)
        {
            // A transition from any state is skipped while its target is already current, or it
            // would restart that state every frame its conditions hold. One that names its source
            // may lead back to itself.
            if (t.From != null ? t.From != s.Name : t.To == s.Name) continue;
            if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
            var ok = true;
            foreach (var (p, want) in t.Conditions)
                if (values.GetValueOrDefault(p) != want) { ok = false; break; }
            if (!ok) continue;
            // The first match in list order wins, so order is priority. Time left over from the
            // old state is dropped.
            _state = _controller.States[t.To];
            _time = 0;
            break;
        }
        Apply();
    }

    private void Apply()
    {
        var clip = _state?.Clip;
        // Without a clip the objects keep what the previous state last wrote.
        if (clip == null) return;
        // At 2.5 seconds a looping 1 second clip shows 0.5, and one that does not loop holds its
        // end at 1.
        var t = clip.Loop ? _time % clip.Length : MathF.Min(_time, clip.Length);
        foreach (var tr in clip.Sprites)
        {
            var target = Target(tr.Path);
            if (target == null || tr.Frames.Count == 0) continue;
            var frame = tr.Frames[0].Sprite;
            // The last frame at or before t wins, which relies on frames sorted by time; before
            // the first key, the first frame shows.
            foreach (var (ft, sp) in tr.Frames)
                if (ft <= t) frame = sp;
            if (target.GetComponent<SpriteRenderer>() is { } r) r.Sprite = frame;
            else if (target.GetComponent<Image>() is { } img) img.Sprite = frame;
        }
        foreach (var tr in clip.Curves)
        {
            var target = Target(tr.Path);
            if (target != null) SetProperty(target, tr.Property, tr.Evaluate(t));
        }
        foreach (var tr in clip.Active)
        {
            var target = Target(tr.Path);
            // The animator's own object is left alone: hiding it would stop Advance, and no later
            // key could show it again.
            if (target == null || tr.Keys.Count == 0 || target == GameObject) continue;
            var v = tr.Keys[0].Active;
            foreach (var (kt, a) in tr.Keys)
                if (kt <= t) v = a;
            target.SetActive(v);
        }
    }

    /// <summary>
    /// An empty path is the animator's own object; a path that finds nothing gives null, and the
    /// track is skipped.
    /// </summary>
    private GameObject? Target(string path) => path.Length == 0 ? GameObject : Transform.Find(path)?.GameObject;

    /// <summary>
    /// Changes one component and keeps the others, so separate tracks can drive separate axes. A
    /// property name not listed here is ignored.
    /// </summary>
    private static void SetProperty(GameObject go, string property, float v)
    {
        var t = go.Transform;
        switch (property)
        {
            case "position.x": t.LocalPosition = t.LocalPosition with { X = v }; break;
            case "position.y": t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case "position.z": t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case "scale.x": t.LocalScale = t.LocalScale with { X = v }; break;
            case "scale.y": t.LocalScale = t.LocalScale with { Y = v }; break;
            case "scale.z": t.LocalScale = t.LocalScale with { Z = v }; break;
            case "rotation.z": t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
            case "color.a":
                // Only the first kind found is faded, in this order.
                if (go.GetComponent<SpriteRenderer>() is { } r) r.Color = r.Color with { A = v };
                else if (go.GetComponent<Graphic>() is { } g) g.Color = g.Color with { A = v };
                else if (go.GetComponent<CanvasGroup>() is { } cg) cg.Alpha = v;
                break;
        }
    }

    internal override void EngineEnable() => Game.Animation.Register(this);

    internal override void EngineDisable() => Game.Animation.Unregister(this);
}
