using System.Numerics;

namespace Town.Engine;

public partial class Game
{
    /// <summary>Root objects in order: the scene's and those that survive scene loads.</summary>
    public IReadOnlyList<GameObject> RootObjects => Objects.Roots;

    /// <summary>
    /// Makes a new tree from a template under <paramref name="parent"/>. With <paramref name="worldPositionStays"/>
    /// false (the default) the template's own position, rotation and scale are kept as local values under the
    /// parent; with true they are taken as world values.
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = DataTreeBuilder.BuildTemplate(this, template, parent);
        if (worldPositionStays && parent != null)
        {
            var t = root.Transform;
            var (p, r, s) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
            t.Rotation = r;
            t.Position = p;
            var ps = parent.LossyScale;
            t.LocalScale = new Vector3(s.X / NonZero(ps.X), s.Y / NonZero(ps.Y), s.Z / NonZero(ps.Z));
        }
        Objects.FinishBuilding(root);
        return root;
    }

    /// <summary>Makes a new tree from a template at a world position and rotation, under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = DataTreeBuilder.BuildTemplate(this, template, parent);
        root.Transform.Rotation = rotation;
        root.Transform.Position = position;
        Objects.FinishBuilding(root);
        return root;
    }

    /// <summary>Copies an object and its subtree; references inside the copied tree point into the copy.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = ObjectCloner.Clone(this, original, parent);
        if (worldPositionStays && parent != null)
        {
            copy.Transform.Rotation = original.Transform.Rotation;
            copy.Transform.Position = original.Transform.Position;
        }
        Objects.FinishBuilding(copy);
        return copy;
    }

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = ObjectCloner.Clone(this, original, parent);
        copy.Transform.Rotation = rotation;
        copy.Transform.Position = position;
        Objects.FinishBuilding(copy);
        return copy;
    }

    /// <summary>Copies the object that holds <paramref name="original"/> and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var copy = Instantiate(original.GameObject, parent, worldPositionStays);
        var index = Array.IndexOf(original.GameObject.GetComponents<T>(), original);
        return copy.GetComponents<T>()[Math.Max(0, index)];
    }

    private static float NonZero(float v) => v == 0 ? 1 : v;

    /// <summary>Destroys the object and its subtree at the end of the frame; from now on finds skip it and <see cref="GameObject.IsDestroyed"/> is true.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj is null || obj.Game != this) return;
        Objects.QueueDestroy(obj);
    }

    public void Destroy(Component? component)
    {
        if (component is null) return;
        if (component is Transform t) { Destroy(t.GameObject); return; }
        Objects.QueueDestroy(component);
    }

    /// <summary>Destroys at once, with the same callbacks; for code that must not see the object in the same frame.</summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyedInternal) return;
        using var _ = MakeCurrent();
        Objects.DestroyNow(obj);
    }

    /// <summary>Keeps the object's root alive when the next scene replaces the current one.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        root.SurvivesSceneLoad = true;
    }

    /// <summary>An active object by name, or by slash-separated path from a root ("Canvas/Panel/Text").</summary>
    public GameObject? Find(string nameOrPath) => FindCore(nameOrPath, includeInactive: false);

    /// <summary>As <see cref="Find"/>, hidden objects included.</summary>
    public GameObject? FindIncludingInactive(string nameOrPath) => FindCore(nameOrPath, includeInactive: true);

    private GameObject? FindCore(string nameOrPath, bool includeInactive)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Trim('/').Split('/', 2);
            foreach (var root in Objects.Roots)
            {
                if (root.Name != parts[0] || root.IsDestroyed) continue;
                var t = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                if (t != null && (includeInactive || t.GameObject.ActiveInHierarchy)) return t.GameObject;
            }
            return null;
        }
        foreach (var go in Objects.All(includeInactive))
            if (go.Name == nameOrPath) return go;
        return null;
    }

    public List<GameObject> FindAll(string name, bool includeInactive = false)
    {
        var list = new List<GameObject>();
        foreach (var go in Objects.All(includeInactive))
            if (go.Name == name) list.Add(go);
        return list;
    }

    public GameObject? FindWithTag(string tag, bool includeInactive = false)
    {
        foreach (var go in Objects.All(includeInactive))
            if (go.Tag == tag) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag, bool includeInactive = false)
    {
        var list = new List<GameObject>();
        foreach (var go in Objects.All(includeInactive))
            if (go.Tag == tag) list.Add(go);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Objects.All(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null && (includeInactive || c is not Behaviour { Enabled: false })) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in Objects.All(includeInactive))
            foreach (var c in go.GetComponents<T>())
                if (includeInactive || c is not Behaviour { Enabled: false }) list.Add(c);
        return list;
    }

    /// <summary>Creates an empty active object (a rect transform one when <paramref name="ui"/>).</summary>
    public GameObject CreateObject(string name, Transform? parent = null, bool ui = false)
    {
        using var _ = MakeCurrent();
        return new GameObject(this, name, parent, ui || parent is RectTransform, building: false);
    }
}
