/*
 * Writes JSON values into component members by reflection. Apply looks up each named member
 * through FindMember, fills events in place with TryFillEvent and sends other values through
 * Convert, which picks a conversion by the member's type and recurses for nullable types, arrays
 * and lists. References go through RefObject and resources through Res. Object references are
 * looked up in the BuildContext, so the target objects must exist before Apply runs. Missing
 * members and the listed conversion errors are reported to the context, and the remaining fields
 * are still applied.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Town.Engine;

/// <summary>Sets a component's fields and properties from the values written in a data file.</summary>
internal static class FieldWriter
{
    /// <summary>
    /// Keyed by the name as written in the file. Failed searches are stored as null too, so an
    /// unknown name is searched once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> s_members = new();

    /// <summary>
    /// Used only for types that Convert has no branch of its own for.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static void Apply(Component c, ComponentData data, BuildContext ctx)
    {
        foreach (var (name, value) in data.Fields)
        {
            var member = FindMember(c.GetType(), name);
            if (member == null)
            {
                ctx.Error($"{c.GetType().Name} on '{c.GameObject.Name}' has no settable field \"{name}\".");
                continue;
            }
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            try
            {
                // Comes before Convert because an event keeps its instance and may be a property
                // without a setter.
                if (TryFillEvent(member, c, value, ctx)) continue;
                var v = Convert(value, type, ctx, c.GameObject, $"{c.GetType().Name}.{name}");
                if (member is FieldInfo fi) fi.SetValue(c, v);
                else ((PropertyInfo)member).SetValue(c, v);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or ArgumentException or TargetInvocationException)
            {
                // Reflection wraps an exception thrown by a property setter, so the inner message
                // is the useful one.
                ctx.Error($"{c.GetType().Name}.{name} on '{c.GameObject.Name}': {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            }
        }
    }

    internal static MemberInfo? FindMember(Type type, string name) => s_members.GetOrAdd((type, name), static k => Search(k.Item1, k.Item2));

    /// <summary>
    /// Tries exact case over the whole inheritance chain before ignoring case. For "speed", a base
    /// field speed therefore beats a derived property Speed. Within one pass the derived type wins
    /// over its base, and fields win over properties of the same type.
    /// </summary>
    private static MemberInfo? Search(Type type, string name)
    {
        foreach (var cmp in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                // DeclaredOnly with the walk up BaseType is needed to reach private fields of base
                // classes, which reflection on the derived type leaves out.
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                // Readonly fields are skipped, and a non-public field must carry
                // SerializeFieldAttribute to be settable from data.
                foreach (var f in t.GetFields(flags))
                    if (string.Equals(f.Name, name, cmp) && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))))
                        return f;
                // A public getter is required; a public setter is too, except for events, which
                // are filled through the getter.
                foreach (var p in t.GetProperties(flags))
                    if (string.Equals(p.Name, name, cmp) && p.GetMethod is { IsPublic: true } && (p.SetMethod is { IsPublic: true } || IsEventType(p.PropertyType)))
                        return p;
            }
        }
        return null;
    }

    private static bool IsEventType(Type t) => t == typeof(UiEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UiEvent<>));

    /// <summary>Event members are filled in place with the calls bound in data.</summary>
    private static bool TryFillEvent(MemberInfo member, Component c, JsonElement value, BuildContext ctx)
    {
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        if (!IsEventType(type)) return false;
        var ev = member is FieldInfo fi ? fi.GetValue(c) : ((PropertyInfo)member).GetValue(c);
        if (ev == null)
        {
            ev = Activator.CreateInstance(type)!;
            if (member is FieldInfo fi2) fi2.SetValue(c, ev);
            else ((PropertyInfo)member).SetValue(c, ev);
        }
        // The list is found by its name and must be a non-public instance field on both event
        // types; renaming it breaks this at run time, not at compile time.
        var list = (List<PersistentCall>)type.GetField("Persistent", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(ev)!;
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException("an event is an array of {\"target\", \"method\"} calls.");
        foreach (var call in value.EnumerateArray())
        {
            // Calls are added to those already in the list. A null means the problem was reported,
            // and the other calls are still bound.
            var p = ReadCall(call, ctx, c.GameObject);
            if (p != null) list.Add(p);
        }
        return true;
    }

    private static PersistentCall? ReadCall(JsonElement call, BuildContext ctx, GameObject holder)
    {
        // A missing or null target becomes ".", which ResolveObject receives together with the
        // component's own object.
        var targetPath = call.TryGetProperty("target", out var t) ? t.GetString() ?? "." : ".";
        var method = call.GetProperty("method").GetString() ?? throw new FormatException("a call needs a \"method\".");
        var target = ctx.ResolveObject(targetPath, holder);
        if (target == null) { ctx.Error($"call target \"{targetPath}\" not found."); return null; }
        string? compName = call.TryGetProperty("component", out var cn) ? cn.GetString() : null;
        var compType = compName != null ? ctx.Game.Types.Resolve(compName) : null;
        // The first component with a fitting method wins; "component" narrows the search to that
        // type and its subclasses. Unlike field names, method names must match in case, and
        // overloads with two or more parameters are passed over.
        foreach (var comp in target.ComponentList)
        {
            if (compType != null && !compType.IsInstanceOfType(comp)) continue;
            var m = comp.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .FirstOrDefault(x => x.Name == method && x.GetParameters().Length <= 1);
            if (m == null) continue;
            var hasArg = call.TryGetProperty("arg", out var arg);
            object? argValue = null;
            // The argument is converted to the parameter's type now, so a bad value shows up at
            // build time. For a method without parameters it is left unconverted.
            if (hasArg && m.GetParameters().Length == 1)
                argValue = Convert(arg, m.GetParameters()[0].ParameterType, ctx, holder, method);
            return new PersistentCall(comp, m, argValue, hasArg);
        }
        ctx.Error($"no public method {method} on '{target.Name}'{(compName != null ? " " + compName : "")}.");
        return null;
    }

    /// <summary>
    /// Returns the value boxed as the given type. Order matters: nullable and null come first, so
    /// later branches never see a JSON null, and the general deserializer comes last. The what
    /// label only serves error messages.
    /// </summary>
    public static object? Convert(JsonElement v, Type type, BuildContext ctx, GameObject holder, string what)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, ctx, holder, what);
        // Null resets a value type to its default, so null for an int writes 0.
        if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        // A number or other JSON written for a string keeps its source text: 12.50 becomes
        // "12.50".
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        // Names match in any case; a number is taken as is, without checking that the enum defines
        // it.
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: true) : Enum.ToObject(type, v.GetInt32());
        if (type == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Takes three Euler angles, not the four quaternion components; a fourth number is
        // ignored.
        if (type == typeof(Quaternion)) { var f = Floats(v, 3); return EulerMath.FromEuler(f[0], f[1], f[2]); }
        if (type == typeof(Color)) return ReadColor(v);
        if (type == typeof(GameObject)) return RefObject(v, ctx, holder, what);
        if (typeof(Component).IsAssignableFrom(type))
        {
            var go = RefObject(v, ctx, holder, what);
            if (go == null) return null;
            // The index counts only components of the wanted type: {"ref": "Door", "index": 1}
            // picks the second match on Door. An index past the last match is reported and gives
            // null.
            var index = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("index", out var ix) ? ix.GetInt32() : 0;
            var comps = go.ComponentList.Where(type.IsInstanceOfType).ToList();
            if (index < comps.Count) return comps[index];
            ctx.Error($"{what}: '{go.Name}' has no {type.Name}.");
            return null;
        }
        // Resources come from the store's cache, so fields naming the same path share one instance
        // until the cache is cleared.
        if (type == typeof(Sprite)) return Res(v, what, ctx, p => ctx.Game.Resources.LoadSprite(p));
        if (type == typeof(Template)) return Res(v, what, ctx, p => ctx.Game.Resources.LoadTemplate(p));
        if (type == typeof(TextAsset)) return Res(v, what, ctx, p => ctx.Game.Resources.LoadText(p));
        if (type == typeof(AudioClip)) return Res(v, what, ctx, p => ctx.Game.Resources.LoadSound(p));
        if (type == typeof(AnimatorController)) return Res(v, what, ctx, p => ctx.Game.Resources.LoadController(p));
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = v.EnumerateArray().Select(e => Convert(e, et, ctx, holder, what)).ToArray();
            // Items were converted to object, so they are moved into an array of the real element
            // type; an object[] could not be assigned to the member.
            var arr = Array.CreateInstance(et, items.Length);
            for (var i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et, ctx, holder, what));
            return list;
        }
        return v.Deserialize(type, s_json);
    }

    /// <summary>
    /// Accepts "path" or {"res": "path"}. A missing resource is reported with the field's label,
    /// and the null returned is still written to the member.
    /// </summary>
    private static object? Res(JsonElement v, string what, BuildContext ctx, Func<string, object?> load)
    {
        var path = v.ValueKind == JsonValueKind.String ? v.GetString()!
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("res", out var r) ? r.GetString()!
            : throw new FormatException("a resource is given by its path.");
        var res = load(path);
        if (res == null) ctx.Error($"{what}: resource \"{path}\" not found.");
        return res;
    }

    /// <summary>
    /// Accepts "path" or {"ref": "path"}; an object not found is reported and gives null.
    /// </summary>
    private static GameObject? RefObject(JsonElement v, BuildContext ctx, GameObject holder, string what)
    {
        var path = v.ValueKind == JsonValueKind.String ? v.GetString()!
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) ? r.GetString()!
            : throw new FormatException("an object reference is {\"ref\": \"path\"} or a path.");
        var go = ctx.ResolveObject(path, holder);
        if (go == null) ctx.Error($"{what}: object \"{path}\" not found.");
        return go;
    }

    /// <summary>
    /// Returns at least four slots whatever n is, with unwritten ones at 0, so callers can index
    /// past what the file gave. Numbers beyond the slots are ignored, and a lone number is accepted
    /// only when n is 1.
    /// </summary>
    internal static float[] Floats(JsonElement v, int n)
    {
        var f = new float[Math.Max(n, 4)];
        if (v.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var e in v.EnumerateArray())
                if (i < f.Length) f[i++] = e.GetSingle();
            // Only fewer than two numbers is an error: [1, 2] passes for a Vector3 and leaves z at
            // 0.
            if (i < 2 && n > 1) throw new FormatException($"expected {n} numbers.");
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["x", "y", "z", "w"];
            for (var i = 0; i < 4; i++)
                if (v.TryGetProperty(names[i], out var e)) f[i] = e.GetSingle();
        }
        else if (v.ValueKind == JsonValueKind.Number && n == 1) f[0] = v.GetSingle();
        else throw new FormatException($"expected an array of {n} numbers.");
        return f;
    }

    /// <summary>
    /// Reads a hex string, an array, or an object with r, g, b, a, whose values overwrite what
    /// Floats found under x, y, z, w. {"r": 1, "g": 0.5} gives (1, 0.5, 0, 1).
    /// </summary>
    internal static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString(), out var c) ? c : throw new FormatException($"bad colour \"{v.GetString()}\".");
        var f = Floats(v, 4);
        // Records whether alpha was really written; the padded 0 would otherwise make a
        // three-number colour fully transparent.
        var hasAlpha = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() >= 4 : v.TryGetProperty("a", out _);
        if (v.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["r", "g", "b", "a"];
            for (var i = 0; i < 4; i++)
                if (v.TryGetProperty(names[i], out var e)) f[i] = e.GetSingle();
        }
        return new Color(f[0], f[1], f[2], hasAlpha ? f[3] : 1f);
    }

    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
