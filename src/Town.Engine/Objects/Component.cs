using System.Numerics;

namespace Town.Engine;

/// <summary>A part of a <see cref="GameObject"/>. Every component belongs to exactly one object for its whole life.</summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private Transform? _transform;
    private Game? _game;

    internal long CreationIndex;
    internal bool DestroyPending;
    internal bool IsDestroyedInternal;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => _transform ?? GameObject.Transform;

    public Game Game => _game ?? GameObject.Game;

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    /// <summary>True once the component (or its object) was destroyed, or is marked to be at the end of this frame.</summary>
    public bool IsDestroyed => IsDestroyedInternal || DestroyPending || GameObject.IsDestroyed;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        _transform = go.Transform;
        _game = go.Game;
    }

    /// <summary>The object's transform was replaced by a rect transform.</summary>
    internal virtual void TransformReplaced(Transform old, Transform t) => _transform = t;

    internal GameObject? GameObjectOrNull => _gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Creates a copy of a template or an object; see <see cref="Game.Instantiate(Template, Transform?, bool)"/>.</summary>
    protected GameObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
        => Game.Instantiate(template, parent, worldPositionStays);

    protected GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Game.Instantiate(template, position, rotation, parent);

    protected GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Game.Instantiate(original, parent, worldPositionStays);

    protected GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Game.Instantiate(original, position, rotation, parent);

    protected void Destroy(GameObject? obj) => Game.Destroy(obj);

    protected void Destroy(Component? component) => Game.Destroy(component);

    /// <summary>Called on the copy right after its fields were copied from an original, before Awake; reset runtime state here.</summary>
    protected internal virtual void OnCloned()
    {
    }

    /// <summary>Called when the component was added (or built from data, after all fields were set), before Awake.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Engine-side teardown when the component is destroyed (after OnDestroy).</summary>
    internal virtual void OnDetached()
    {
    }

    /// <summary>Engine-side hook when the object becomes active/inactive in the hierarchy.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active)
    {
    }

    public override string ToString() => $"{GetType().Name} on {(_gameObject?.Name ?? "(none)")}";
}
