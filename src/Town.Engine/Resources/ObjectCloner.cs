/*
 * Copies a live object tree in three steps. CloneNode first creates every object and component,
 * recording each original and its copy in a map. CopyFields then copies component fields through
 * Remap, which uses the map to redirect references. OnCloned runs last, when every copy has its
 * fields. The order matters because a field may refer to an object that comes later in the tree.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Town.Engine;

/// <summary>Duplicates an object tree: same names, activity, transforms and component fields; references into the tree point into the copy.</summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(Game game, GameObject original, Transform? parent)
    {
        using var _ = game.MakeCurrent();
        // Compares by identity, so a component type that overrides Equals cannot be mistaken for
        // another instance.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        var root = CloneNode(game, original, parent, map, pairs);
        foreach (var (s, d) in pairs) CopyFields(s, d, map);
        foreach (var (_, d) in pairs) d.OnCloned();
        return root;
    }

    private static GameObject CloneNode(Game game, GameObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(game, src.Name, parent, src.Transform is RectTransform, building: true)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        go.SetActiveSelfSilently(src.ActiveSelf);
        go.Transform.CopyLocalFrom(src.Transform);
        if (src.Transform is RectTransform srt && go.Transform is RectTransform drt) drt.CopyRectFrom(srt);
        map[src] = go;
        // Transforms are mapped so references to them are redirected, but they are not queued for
        // field copying; their values were copied above.
        map[src.Transform] = go.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var d = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            go.AddExisting(d);
            // Copied by hand because FieldsOf stops before Behaviour.
            if (c is Behaviour sb && d is Behaviour db) db.Enabled = sb.Enabled;
            map[c] = d;
            pairs.Add((c, d));
        }
        // Destroyed children are neither copied nor mapped, so a reference to one still points at
        // the original.
        foreach (var child in src.Transform.ChildList)
            if (!child.GameObject.IsDestroyed) CloneNode(game, child.GameObject, go.Transform, map, pairs);
        return go;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
    }

    /// <summary>
    /// Walks the base types to include their private fields, and stops at Behaviour or Component so
    /// the copy keeps its own engine state, such as its owner.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NotCopiedAttribute))) list.Add(f);
        return list.ToArray();
    });

    /// <summary>
    /// Arrays, lists and events are rebuilt so that the copy can change them alone. References
    /// outside the tree are kept, and other objects, such as a dictionary, are shared with the
    /// original.
    /// </summary>
    private static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case GameObject or Component: return map.TryGetValue(v, out var m) ? m : v;
            case UiEvent e:
                var ne = (UiEvent)Activator.CreateInstance(e.GetType())!;
                ne.CopyFrom(e, c => map.TryGetValue(c, out var mc) ? (Component)mc : c);
                return ne;
            case Array a:
                var arr = (Array)a.Clone();
                for (var i = 0; i < arr.Length; i++) arr.SetValue(Remap(arr.GetValue(i), map), i);
                return arr;
        }
        var type = v.GetType();
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                // Items go through Remap again, so a list of lists of GameObjects is redirected
                // too.
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in (IList)v) list.Add(Remap(item, map));
                return list;
            }
            if (def == typeof(UiEvent<>))
            {
                var ne = Activator.CreateInstance(type)!;
                // The type argument is known only at run time, so CopyFrom is found by name and
                // must keep its name and non-public access.
                var copy = type.GetMethod("CopyFrom", BindingFlags.Instance | BindingFlags.NonPublic)!;
                Func<Component, Component> remap = c => map.TryGetValue(c, out var mc) ? (Component)mc : c;
                copy.Invoke(ne, [v, remap]);
                return ne;
            }
        }
        return v;
    }
}
