/*
 * Ties a transform, a list of components and an active state together as one node of the scene
 * tree. Construction creates the transform first, then links the object under its parent or among
 * the game's roots. An object's own active flag is kept apart from the cached state that also
 * reflects its ancestors, and changes to it go through Game.Objects. Component searches scan the
 * list in order and follow the transform's links down or up the tree. While Building is set the
 * object reports itself inactive and added components get no attach notification.
 */
namespace Town.Engine;

/// <summary>A named object of the scene tree: a transform, components and children.</summary>
public sealed class GameObject
{
    /// <summary>
    /// Slot 0 holds the transform, which the constructor adds first; SwapToRectTransform relies on
    /// that.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Creates an empty active object at the root of the current game.</summary>
    public GameObject(string name = "GameObject") : this(Game.Current, name, null, false, building: false)
    {
    }

    /// <summary>Creates an empty active object under <paramref name="parent"/> (at the root when null).</summary>
    public GameObject(string name, Transform? parent) : this(parent?.Game ?? Game.Current, name, parent, parent is RectTransform, building: false)
    {
    }

    /// <summary>
    /// Game must be set before AddExisting, which uses its counters. The raw parent state is read
    /// because ActiveInHierarchy would be false for a parent still being built.
    /// </summary>
    internal GameObject(Game game, string name, Transform? parent, bool rectTransform, bool building)
    {
        Game = game;
        _name = name;
        Building = building;
        CreationIndex = game.NextCreationIndex();
        var t = rectTransform ? new RectTransform() : new Transform();
        Transform = t;
        AddExisting(t);
        _activeInHierarchy = parent?.GameObject.ActiveInHierarchyRaw ?? true;
        if (parent is null) game.Objects.AddRoot(this);
        else t.AttachToParentInternal(parent);
    }

    public Game Game { get; }

    /// <summary>
    /// Adding a RectTransform can replace this instance, so a reference held from before may be
    /// stale.
    /// </summary>
    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>Kept alive when another scene is loaded (only meaningful on root objects).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !Building;

    /// <summary>True once destroyed, or while marked to be destroyed at the end of this frame.</summary>
    public bool IsDestroyed => DestroyPending || IsDestroyedInternal;

    /// <summary>
    /// Either this flag or the next makes IsDestroyed true, which blocks AddComponent and hides the
    /// object from Transform.Find and FindDeep.
    /// </summary>
    internal bool DestroyPending;
    internal bool IsDestroyedInternal;
    internal bool Building;
    internal long CreationIndex;
    internal IReadOnlyList<Component> ComponentList => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        // Under an inactive parent, SetActive(true) records the object's own flag but still
        // propagates false.
        var parentActive = Transform.Parent?.GameObject._activeInHierarchy ?? true;
        Game.Objects.PropagateActive(this, parentActive && value);
    }

    /// <summary>
    /// Leaves the cached hierarchy state untouched and propagates nothing, so the caller must keep
    /// the two consistent.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    /// <summary>Updates the cached hierarchy state; returns true when it changed.</summary>
    internal bool SetActiveInHierarchyFlag(bool value)
    {
        if (_activeInHierarchy == value) return false;
        _activeInHierarchy = value;
        return true;
    }

    internal bool ActiveInHierarchyRaw => _activeInHierarchy;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        // An object has exactly one transform, so asking for another returns the present one, or
        // swaps a plain one for a RectTransform.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && Transform is not Engine.RectTransform) return SwapToRectTransform();
            return Transform;
        }
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'.");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AddExisting(c);
        // Attach first, notify second: OnAttached runs with the component already in the list and
        // linked to this object.
        if (!Building)
        {
            c.OnAttached();
            Game.Objects.ComponentAdded(c);
        }
        return c;
    }

    /// <summary>
    /// Only links the component and raises StructureVersion; notifications are left to the caller.
    /// </summary>
    internal void AddExisting(Component c)
    {
        Game.Objects.StructureVersion++;
        c.Attach(this);
        c.CreationIndex = Game.NextCreationIndex();
        _components.Add(c);
    }

    internal void RemoveComponentInternal(Component c)
    {
        Game.Objects.StructureVersion++;
        _components.Remove(c);
    }

    /// <summary>UI objects built from code start with a plain transform; this turns it into a rect transform, keeping its place.</summary>
    private RectTransform SwapToRectTransform()
    {
        var old = Transform;
        var rt = new RectTransform();
        rt.Attach(this);
        // Keeping the old index leaves the transform's place in creation order unchanged.
        rt.CreationIndex = old.CreationIndex;
        // Puts the new transform in the old one's slot in the parent's child list, so sibling
        // order holds.
        rt.TakeOver(old);
        _components[0] = rt;
        // Set before the loop below, so components that read Transform while being told already
        // get the new one.
        Transform = rt;
        foreach (var c in _components) c.TransformReplaced(old, rt);
        // LocalPosition is virtual, so this runs the new type's setter, which the raw copy in
        // TakeOver bypasses.
        rt.LocalPosition = old.LocalPositionRaw;
        return rt;
    }

    /// <summary>
    /// T may be an interface; the earliest added match wins, and destroyed components are passed
    /// over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyedInternal) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyedInternal) return c;
        return null;
    }

    /// <summary>
    /// On failure the out value is null despite its non-nullable type, so check the result first.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyedInternal) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch. Objects being built count as
        // inactive, so searching them needs includeInactive.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// One list is shared by the whole recursion, giving parents before children and siblings in
    /// order.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyedInternal) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips rather than stops, since an inactive object can still have active ancestors.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Transform.Path;
}
