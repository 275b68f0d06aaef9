/*
 * Turns ObjectData into GameObjects. BuildTemplate and BuildScene call Create, which recurses
 * through children and nested templates, attaches components and queues each with its data and
 * context in a shared pending list. Once the whole tree stands, they run FieldWriter.Apply over
 * that list in creation order. Names, transforms and rects are set at once in the first pass, as
 * they refer to no other object.
 */
using System.Numerics;
using System.Text.Json;

namespace Town.Engine;

/// <summary>
/// Makes object trees from scene and template data in two passes: first every object and component, then
/// every field value, so that references to objects anywhere in the file resolve. Lifecycle calls run
/// only after both passes (<see cref="ObjectTree.FinishBuilding"/>).
/// </summary>
internal static class DataTreeBuilder
{
    /// <summary>
    /// Limits templates placed inside templates, not child depth: only a template placement adds
    /// one, so sixteen nested placements work and the seventeenth throws.
    /// </summary>
    private const int MaxNesting = 16;

    public static GameObject BuildTemplate(Game game, Template template, Transform? parent)
    {
        using var _ = game.MakeCurrent();
        var pending = new List<(Component, ComponentData, BuildContext)>();
        var ctx = new BuildContext(game, template.Path, null, null);
        var root = Create(game, template.Root, parent, ctx, pending, isTemplateRoot: true, depth: 0);
        foreach (var (c, d, cx) in pending) FieldWriter.Apply(c, d, cx);
        return root;
    }

    /// <summary>Builds every root of a scene; the caller finishes them once all exist.</summary>
    public static List<GameObject> BuildScene(Game game, SceneData scene)
    {
        using var _ = game.MakeCurrent();
        var pending = new List<(Component, ComponentData, BuildContext)>();
        var roots = new List<GameObject>();
        // The roots list is passed while still empty; fields are applied only after the loop has
        // filled it, so references between roots can resolve.
        var ctx = new BuildContext(game, $"scene {scene.Name}", null, roots);
        foreach (var r in scene.Roots)
        {
            var go = Create(game, r, null, ctx, pending, isTemplateRoot: false, depth: 0);
            roots.Add(go);
        }
        foreach (var (c, d, cx) in pending) FieldWriter.Apply(c, d, cx);
        return roots;
    }

    private static GameObject Create(Game game, ObjectData data, Transform? parent, BuildContext ctx,
        List<(Component, ComponentData, BuildContext)> pending, bool isTemplateRoot, int depth)
    {
        GameObject go;
        if (data.TemplatePath != null)
        {
            if (depth >= MaxNesting) throw new FormatException($"{data.Source}: templates nested too deep (a template includes itself?).");
            var inner = game.Resources.LoadTemplate(data.TemplatePath)
                ?? throw new FormatException($"{data.Source}: template \"{data.TemplatePath}\" not found.");
            // The nested template gets its own context, so its components resolve references there
            // and not in the placing file. The pending list is shared, so its fields still wait
            // for the outer tree.
            var innerCtx = new BuildContext(game, inner.Path, null, null);
            go = Create(game, inner.Root, parent, innerCtx, pending, isTemplateRoot: true, depth + 1);
            // "GameObject" is the default name and counts as not given. Likewise only an explicit
            // false changes activity, so a template whose root is inactive stays inactive when the
            // entry says true or nothing.
            if (data.Name != "GameObject") go.Name = data.Name;
            if (data.Tag != null) go.Tag = data.Tag;
            if (!data.Active) go.SetActiveSelfSilently(false);
        }
        else
        {
            go = new GameObject(game, data.Name, parent, data.Rect.HasValue, building: true);
            go.Tag = data.Tag ?? "Untagged";
            go.Layer = data.Layer;
            go.SetActiveSelfSilently(data.Active);
        }
        if (data.SurvivesSceneLoad) go.SurvivesSceneLoad = true;
        // For a template whose root is itself a placement, the inner call has already set its own
        // context; this records the same object for the outer one.
        if (isTemplateRoot && ctx.TemplateRoot == null) ctx.TemplateRoot = go;
        if (data.Rect is { } rect)
        {
            // A placed template may have been built with a plain transform; the cast below relies
            // on this call making go.Transform a RectTransform.
            if (go.Transform is not RectTransform) go.AddComponent<RectTransform>();
            ApplyRect((RectTransform)go.Transform, rect, data.Source);
        }
        // Must follow the rect step, which can replace go.Transform.
        if (data.Transform is { } tr) ApplyTransform(go.Transform, tr, data.Source);
        foreach (var cd in data.Components)
        {
            Type type;
            // An unknown type costs only this component: the error is reported and the rest of the
            // object is still built.
            try { type = game.Types.Resolve(cd.TypeName); }
            catch (FormatException e)
            {
                ctx.Error($"'{data.Name}': {e.Message}");
                continue;
            }
            Component c;
            if (typeof(Transform).IsAssignableFrom(type)) c = go.AddComponent(type);
            else
            {
                // nonPublic lets a component keep its parameterless constructor private.
                c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                go.AddExisting(c);
            }
            pending.Add((c, cd, ctx));
        }
        // On a template placement these children join those the template made under the same root.
        foreach (var child in data.Children) Create(game, child, go.Transform, ctx, pending, isTemplateRoot: false, depth);
        return go;
    }

    private static void ApplyTransform(Transform t, JsonElement e, string source)
    {
        foreach (var p in e.EnumerateObject())
        {
            var f = FieldWriter.Floats(p.Value, 3);
            switch (p.Name)
            {
                case "position":
                    // Floats pads with zeros, so the array length tells whether z was written: [3,
                    // 4] on a transform at z 5 gives (3, 4, 5), while {"x": 3, "y": 4} gives z 0.
                    t.LocalPosition = new Vector3(f[0], f[1], p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() < 3 ? t.LocalPosition.Z : f[2]);
                    break;
                case "rotation": t.LocalEulerAngles = new Vector3(f[0], f[1], f[2]); break;
                case "scale":
                    // A two-number scale such as [2, 2] takes z 1, because the padded 0 would
                    // flatten the object.
                    t.LocalScale = new Vector3(f[0], f[1], p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() < 3 ? 1 : f[2]);
                    break;
                default: throw new FormatException($"{source}: unknown transform key \"{p.Name}\".");
            }
        }
    }

    private static void ApplyRect(RectTransform rt, JsonElement e, string source)
    {
        // Offsets are held back until the loop ends, so that anchors, pivot, position and size are
        // in place wherever the offsets stand in the file.
        Vector2? offsetMin = null, offsetMax = null;
        foreach (var p in e.EnumerateObject())
        {
            var f = FieldWriter.Floats(p.Value, 2);
            var v = new Vector2(f[0], f[1]);
            switch (p.Name)
            {
                case "anchorMin": rt.AnchorMin = v; break;
                case "anchorMax": rt.AnchorMax = v; break;
                case "anchor": rt.AnchorMin = v; rt.AnchorMax = v; break;
                case "pivot": rt.Pivot = v; break;
                case "anchoredPosition": case "position": rt.AnchoredPosition = v; break;
                case "sizeDelta": case "size": rt.SizeDelta = v; break;
                case "offsetMin": offsetMin = v; break;
                case "offsetMax": offsetMax = v; break;
                default: throw new FormatException($"{source}: unknown rect key \"{p.Name}\".");
            }
        }
        if (offsetMin is { } mn) rt.OffsetMin = mn;
        if (offsetMax is { } mx) rt.OffsetMax = mx;
    }
}
