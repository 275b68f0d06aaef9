/*
 * Turns a controller's JSON into the read-only data that animators play from. Parse reads
 * parameters and clips first, then states, then transitions, because each step checks names
 * against the ones before it. A name that does not resolve throws a FormatException at load, so
 * the animator can look up states later without checking. ReadClip builds the tracks and sorts
 * their keys by time, an order that playback depends on.
 */
using System.Text.Json;

namespace Town.Engine;

/// <summary>
/// Animation data of one animator, read from <c>animations/NAME.controller.json</c>:
/// <c>{"parameters": {"moving": false}, "defaultState": "Idle", "states": {"Idle": {"clip": "idle", "speed": 1}},
/// "clips": {"idle": {"length": 1, "loop": true, "sprites": [{"path": "Body", "frames": [[0, "Pics/a"], [0.5, "Pics/b"]]}],
/// "curves": [{"path": "", "property": "position.y", "keys": [[0, 0], [1, 0.5]]}], "active": [{"path": "Fx", "keys": [[0, true]]}]}},
/// "transitions": [{"from": "Idle", "to": "Walk", "conditions": {"moving": true}}, {"from": "Hit", "to": "Idle", "exitTime": 1}]}</c>.
/// "from": "Any" (or no "from") makes a transition from every state. Curve properties: position.x|y|z,
/// scale.x|y|z, rotation.z, color.a.
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; init; } = "";

    public IReadOnlyDictionary<string, bool> Parameters { get; init; } = new Dictionary<string, bool>();

    public IReadOnlyDictionary<string, AnimatorState> States { get; init; } = new Dictionary<string, AnimatorState>();

    public string? DefaultState { get; init; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; init; } = [];

    public static AnimatorController Parse(string json, string name, ResourceStore? resources)
    {
        // The document is disposed on return, so everything kept is copied out into strings,
        // numbers and finished lists first.
        using var doc = JsonDocument.Parse(json, DataFileReader.Options);
        var root = doc.RootElement;
        var parameters = new Dictionary<string, bool>();
        // Anything other than a literal true, such as 1 or "true", counts as false.
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateObject()) parameters[p.Name] = p.Value.ValueKind == JsonValueKind.True;
        var clips = new Dictionary<string, AnimationClip>();
        if (root.TryGetProperty("clips", out var cs))
            foreach (var c in cs.EnumerateObject()) clips[c.Name] = ReadClip(c.Name, c.Value, resources);
        var states = new Dictionary<string, AnimatorState>();
        string? first = null;
        if (root.TryGetProperty("states", out var ss))
            foreach (var s in ss.EnumerateObject())
            {
                // Remembers the first state in document order, the default when "defaultState" is
                // absent.
                first ??= s.Name;
                AnimationClip? clip = null;
                // A string names an entry of "clips"; any other value is read as a clip written in
                // place and takes the state's name. With no "clip" the state has none and only
                // counts time.
                if (s.Value.TryGetProperty("clip", out var cv))
                    clip = cv.ValueKind == JsonValueKind.String
                        ? clips.GetValueOrDefault(cv.GetString()!) ?? throw new FormatException($"{name}: state {s.Name} names unknown clip \"{cv.GetString()}\".")
                        : ReadClip(s.Name, cv, resources);
                var speed = s.Value.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f;
                states[s.Name] = new AnimatorState(s.Name, clip, speed);
            }
        var transitions = new List<AnimatorTransition>();
        if (root.TryGetProperty("transitions", out var ts))
            foreach (var t in ts.EnumerateArray())
            {
                var from = t.TryGetProperty("from", out var f) ? f.GetString() : null;
                // Null is the mark for any state. This comes before the name check, so "Any"
                // passes without being a state, and a state of that name cannot be given as a
                // source.
                if (from == "Any") from = null;
                var to = t.GetProperty("to").GetString()!;
                if (!states.ContainsKey(to)) throw new FormatException($"{name}: transition to unknown state \"{to}\".");
                if (from != null && !states.ContainsKey(from)) throw new FormatException($"{name}: transition from unknown state \"{from}\".");
                var conds = new Dictionary<string, bool>();
                if (t.TryGetProperty("conditions", out var cd))
                    foreach (var c in cd.EnumerateObject())
                    {
                        // Without this check a mistyped name would read as false in the animator,
                        // and the transition would fire wrongly or not at all.
                        if (!parameters.ContainsKey(c.Name)) throw new FormatException($"{name}: condition on unknown parameter \"{c.Name}\".");
                        conds[c.Name] = c.Value.ValueKind == JsonValueKind.True;
                    }
                // Null lets the transition fire as soon as its conditions hold; with no conditions
                // either, that is on the next check.
                float? exit = t.TryGetProperty("exitTime", out var et) ? et.GetSingle() : null;
                transitions.Add(new AnimatorTransition(from, to, conds, exit));
            }
        // With no states and no "defaultState" this stays null, and an animator using the
        // controller does nothing until given another.
        var def = root.TryGetProperty("defaultState", out var ds) ? ds.GetString() : first;
        if (def != null && !states.ContainsKey(def)) throw new FormatException($"{name}: unknown default state \"{def}\".");
        return new AnimatorController { Name = name, Parameters = parameters, States = states, DefaultState = def, Transitions = transitions };
    }

    private static AnimationClip ReadClip(string name, JsonElement e, ResourceStore? resources)
    {
        var sprites = new List<AnimationClip.SpriteTrack>();
        var curves = new List<AnimationClip.CurveTrack>();
        var active = new List<AnimationClip.ActiveTrack>();
        if (e.TryGetProperty("sprites", out var sp))
            foreach (var tr in sp.EnumerateArray())
            {
                // Each frame is a [time, sprite name] pair. Without a resource store the sprites
                // are null but the timing is kept. The sort is stable, so of two frames at the
                // same time the later one written is shown.
                var frames = tr.GetProperty("frames").EnumerateArray()
                    .Select(f => (f[0].GetSingle(), resources?.LoadSprite(f[1].GetString()!))).OrderBy(f => f.Item1).ToList();
                sprites.Add(new AnimationClip.SpriteTrack(PathOf(tr), frames));
            }
        if (e.TryGetProperty("curves", out var cv))
            foreach (var tr in cv.EnumerateArray())
            {
                // Two keys at one time make a jump: with [0, 0], [1, 0], [1, 5] the value is 0 up
                // to and including 1, and 5 after it.
                var keys = tr.GetProperty("keys").EnumerateArray().Select(k => (k[0].GetSingle(), k[1].GetSingle())).OrderBy(k => k.Item1).ToList();
                curves.Add(new AnimationClip.CurveTrack(PathOf(tr), tr.GetProperty("property").GetString()!, keys));
            }
        if (e.TryGetProperty("active", out var ac))
            foreach (var tr in ac.EnumerateArray())
            {
                // Here the value must be a JSON true or false; unlike parameters and conditions,
                // anything else throws.
                var keys = tr.GetProperty("keys").EnumerateArray().Select(k => (k[0].GetSingle(), k[1].GetBoolean())).OrderBy(k => k.Item1).ToList();
                active.Add(new AnimationClip.ActiveTrack(PathOf(tr), keys));
            }
        var length = e.TryGetProperty("length", out var l) ? l.GetSingle() : 1f;
        var loop = e.TryGetProperty("loop", out var lp) && lp.GetBoolean();
        // A length of zero or less becomes 1, since the animator divides by it and takes
        // remainders with it.
        return new AnimationClip { Name = name, Length = length <= 0 ? 1f : length, Loop = loop, Sprites = sprites, Curves = curves, Active = active };
    }

    /// <summary>
    /// A missing or null path becomes "", which the animator resolves to its own object.
    /// </summary>
    private static string PathOf(JsonElement tr) => tr.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
}
