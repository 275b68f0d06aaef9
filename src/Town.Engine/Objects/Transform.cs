using System.Collections;
using System.Numerics;

namespace Town.Engine;

/// <summary>
/// Place of an object in the tree and in the world. World values are derived from the local ones and the
/// parent chain; a rotation of 180° about y mirrors a figure left to right in the 2D view.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal readonly List<Transform> ChildList = new();
    private Transform? _parent;
    internal Vector3 LocalPositionRaw;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3? _localEulerHint = Vector3.Zero;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private bool _inverseDirty = true;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;
    private bool _rotationDirty = true;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    public IReadOnlyList<Transform> Children => ChildList;

    public Transform GetChild(int index) => ChildList[index];

    public IEnumerator<Transform> GetEnumerator() => ChildList.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Slash-separated names from the root, for messages and tests.</summary>
    public string Path => _parent == null ? GameObject.Name : _parent.Path + "/" + GameObject.Name;

    public virtual Vector3 LocalPosition
    {
        get => LocalPositionRaw;
        set
        {
            LocalPositionRaw = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEulerHint = null;
            MarkWorldDirty();
        }
    }

    /// <summary>Degrees, applied z then x then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEulerHint ?? EulerMath.ToEuler(_localRotation);
        set
        {
            _localRotation = EulerMath.FromEuler(value);
            _localEulerHint = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
            OnLocalScaleChanged();
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return _world;
        }
    }

    /// <summary>The world matrix without copying it (hot paths).</summary>
    internal ref readonly Matrix4x4 WorldRef
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return ref _world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            if (_inverseDirty)
            {
                _worldInverse = Matrix4x4.Invert(_world, out var inv) ? inv : Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            if (_rotationDirty)
            {
                // Made on demand: most frames move many objects and ask few of them for their rotation.
                _worldRotation = _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
                _rotationDirty = false;
            }
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => _parent == null ? LocalEulerAngles : EulerMath.ToEuler(Rotation);
        set
        {
            if (_parent == null) LocalEulerAngles = value;
            else Rotation = EulerMath.FromEuler(value);
        }
    }

    /// <summary>The world scale, as the product of the local scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by euler degrees in local space.</summary>
    public void Rotate(Vector3 eulerDegrees)
    {
        LocalRotation = Quaternion.Concatenate(EulerMath.FromEuler(eulerDegrees), _localRotation);
    }

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Moves the object under <paramref name="parent"/> (to the root when null), keeping its world place by default.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsChildOf(this)))
            throw new InvalidOperationException($"Cannot parent '{Path}' under its own descendant '{parent.Path}'.");
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        DetachFromParentInternal();
        if (parent == null) Game.Objects.AddRoot(GameObject);
        else AttachToParentInternal(parent);
        if (worldPositionStays)
        {
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            Position = worldPos;
        }
        MarkWorldDirty();
        OnParentChanged();
        var parentActive = parent?.GameObject.ActiveInHierarchyRaw ?? true;
        Game.Objects.PropagateActive(GameObject, parentActive && GameObject.ActiveSelf);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void AttachToParentInternal(Transform parent)
    {
        Game.Objects.StructureVersion++;
        _parent = parent;
        parent.ChildList.Add(this);
        MarkWorldDirty();
    }

    internal void DetachFromParentInternal()
    {
        Game.Objects.StructureVersion++;
        if (_parent != null)
        {
            _parent.ChildList.Remove(this);
            _parent = null;
        }
        else Game.Objects.RemoveRoot(GameObject);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of names; inactive objects included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (c.GameObject.Name == part && !c.GameObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds the first descendant with the name at any depth (depth first), inactive objects included.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.GameObject.IsDestroyed) continue;
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? Game.Objects.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            Game.Objects.MoveRoot(GameObject, index);
            return;
        }
        var list = _parent.ChildList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.OnChildrenOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void MarkWorldDirty()
    {
        if (_worldDirty) return;
        MarkDirtyBelow();
    }

    // A dirty transform's subtree is all dirty already (a child is only recomputed after its parent).
    private void MarkDirtyBelow()
    {
        _worldDirty = true;
        if (LiveRenderers != 0) RenderersMoved();
        if (LiveColliders != 0) CollidersMoved();
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
            if (!children[i]._worldDirty) children[i].MarkDirtyBelow();
    }

    /// <summary>Forces the whole subtree to recompute (a rect size changed, which moves stretched children).</summary>
    internal void MarkSubtreeDirty() => MarkSubtreeDirtyBelow();

    private void MarkSubtreeDirtyBelow()
    {
        _worldDirty = true;
        if (LiveRenderers != 0) RenderersMoved();
        if (LiveColliders != 0) CollidersMoved();
        var children = ChildList;
        for (var i = 0; i < children.Count; i++) children[i].MarkSubtreeDirtyBelow();
    }

    /// <summary>How many live sprite renderers draw at this transform; they hear when it moves.</summary>
    internal int LiveRenderers;

    /// <summary>The render system's slot of the renderer when there is exactly one (the common case, told without a search).</summary>
    internal int SoleRenderSlot = -1;

    internal SpriteTable? RenderOwner;

    private void RenderersMoved()
    {
        if (LiveRenderers == 1 && SoleRenderSlot >= 0)
        {
            RenderOwner!.WorldChanged(SoleRenderSlot);
            return;
        }
        var comps = GameObject.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer { RenderOwner: { } owner } r) owner.WorldChanged(r.RenderSlot);
    }

    /// <summary>How many registered colliders are on this transform, and the one when there is exactly one.</summary>
    internal int LiveColliders;

    internal Collider2D? SoleCollider;

    private void CollidersMoved()
    {
        if (SoleCollider != null)
        {
            SoleCollider.WorldMoved();
            return;
        }
        var comps = GameObject.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c) c.WorldMoved();
    }

    /// <summary>Grows each time the world matrix is recomputed, so dependants can cache what they derive from it.</summary>
    internal int WorldVersion;

    /// <summary>The world version after bringing the matrix up to date.</summary>
    internal int CurrentWorldVersion
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return WorldVersion;
        }
    }

    private void RecomputeWorld()
    {
        var position = LocalPosition;
        if (_parent == null)
        {
            _world = LocalMatrix(position);
        }
        else if (_localRotation.IsIdentity && _localScale == Vector3.One)
        {
            // Most children are only moved: the parent's matrix with the point moved into the last row,
            // the same numbers a full product gives.
            ref readonly var p = ref _parent.WorldRef;
            var row = Vector4.Transform(new Vector4(position, 1), p);
            _world = p;
            _world.M41 = row.X;
            _world.M42 = row.Y;
            _world.M43 = row.Z;
            _world.M44 = row.W;
        }
        else
        {
            _world = LocalMatrix(position) * _parent.WorldRef;
        }
        WorldVersion++;
        _worldDirty = false;
        _inverseDirty = true;
        _rotationDirty = true;
    }

    private Matrix4x4 LocalMatrix(Vector3 position)
    {
        if (_localRotation.IsIdentity)
        {
            var local = Matrix4x4.CreateScale(_localScale);
            local.Translation = position;
            return local;
        }
        return Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>Copies place and tree links from the plain transform this one replaces.</summary>
    internal void TakeOver(Transform old)
    {
        _parent = old._parent;
        if (_parent != null) _parent.ChildList[_parent.ChildList.IndexOf(old)] = this;
        ChildList.AddRange(old.ChildList);
        old.ChildList.Clear();
        LocalPositionRaw = old.LocalPositionRaw;
        _localRotation = old._localRotation;
        _localEulerHint = old._localEulerHint;
        _localScale = old._localScale;
        MarkSubtreeDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        LocalPositionRaw = other.LocalPositionRaw;
        _localRotation = other._localRotation;
        _localEulerHint = other._localEulerHint;
        _localScale = other._localScale;
        MarkWorldDirty();
    }

    internal virtual void OnParentChanged()
    {
    }

    internal virtual void OnLocalScaleChanged()
    {
    }

    internal virtual void OnChildrenOrderChanged()
    {
    }
}
