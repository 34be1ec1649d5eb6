/*
 * Keeps the tree of scene objects and the placement of a node relative to its parent. Only local
 * position, rotation and scale are stored; world values are worked out on each read by climbing
 * the parent links, and world writes are turned into local ones that pass through the local
 * setters. A hierarchy edit updates the child's parent link and the parent's child list together,
 * and records the lowest touched index for layouts. Derived transforms react through the virtual
 * hooks, and TakeOver lets one replace the transform a scene object was created with.
 */
using System.Numerics;

namespace vantor.platform.runtime;

/// <summary>The hierarchy node of a scene object: parent, ordered children, local and world placement.</summary>
public class Transform : Component
{
    /// <summary>
    /// List order is sibling order. An entry here and the child's _parent describe the same link,
    /// so code that changes one must change the other.
    /// </summary>
    internal readonly List<Transform> children = new();
    /// <summary>Lowest child index added, removed or moved since a layout last took note (int.MaxValue: none).</summary>
    [NotCopied] internal int firstEditedChild = int.MaxValue;
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// The three local setters are where OnPlacementChanged is raised, and only on this transform:
    /// children get no call although their world placement moves too.
    /// </summary>
    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; OnPlacementChanged(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = value; OnPlacementChanged(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; OnPlacementChanged(); } }

    /// <summary>Local to world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 localToWorld
    {
        get
        {
            // Vectors are rows here, so the leftmost matrix acts first and the parent's matrix
            // goes on the right. With scale 2 and translation (5, 0, 0), local point (1, 0, 0)
            // becomes (7, 0, 0) in the parent's space.
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? local : local * _parent.localToWorld;
        }
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorld);
        set
        {
            if (_parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorld, out var inv);
            // Goes through the property rather than the field so that OnPlacementChanged still
            // runs.
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_localRotation * _parent.rotation);
        set => localRotation = _parent == null ? value : Quaternion.Normalize(value * Quaternion.Inverse(_parent.rotation));
    }

    /// <summary>World scale, ignoring rotation skew.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 eulerAngles
    {
        get => ToEuler(rotation);
        set => rotation = FromEuler(value);
    }

    public Vector3 localEulerAngles
    {
        get => ToEuler(_localRotation);
        set => localRotation = FromEuler(value);
    }

    /// <summary>World forward axis (+z of the object).</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    /// <summary>World right axis (+x of the object).</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    /// <summary>World up axis (+y of the object).</summary>
    public Vector3 up => Vector3.Transform(new Vector3(0, 1, 0), rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Degrees, applied Z then X then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float d = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d, degrees.X * d, degrees.Z * d);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // inverse of CreateFromYawPitchRoll
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin would return NaN, so such values
        // are pinned to plus or minus 90 degrees.
        float pitch = MathF.Abs(sinp) >= 1 ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1 - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1 - 2f * (q.X * q.X + q.Z * q.Z));
        const float r = 180f / MathF.PI;
        // Brings negative angles into the 0 to 360 range, so -30 reads back as 330. A round trip
        // may return different numbers for the same rotation: (120, 0, 0) comes back as about (60,
        // 180, 180), because pitch is limited to 90 degrees either side of zero.
        static float Wrap(float a) => a < 0 ? a + 360f : a;
        return new Vector3(Wrap(pitch * r), Wrap(yaw * r), Wrap(roll * r));
    }

    // ---- hierarchy ----

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Without this test the parent links could form a loop, and the climbs to the root would
        // not end. IsChildOf does not count a transform as its own child, hence the separate
        // comparison.
        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
            throw new InvalidOperationException("A transform cannot become a child of itself or of its descendants.");
        var so = sceneObject;
        // Activity and world placement depend on the ancestors, so they are read before the old
        // link is cut.
        bool wasActive = so.activeInHierarchy;
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;

        if (_parent != null) _parent.RemoveChildInternal(this);
        else so.scene?.RemoveRoot(so);

        _parent = newParent;
        if (newParent != null)
        {
            // Noted before the add, when the count equals the index the new child will get.
            newParent.NoteChildEdit(newParent.children.Count);
            newParent.children.Add(this);
            SetSceneRecursive(so, newParent.sceneObject.scene);
        }
        else
        {
            // A node detached to the root stays in the scene it was in; the active scene is used
            // only when it has none.
            var scene = so.scene ?? Device.Scenes.ActiveSceneForNewObjects;
            SetSceneRecursive(so, scene);
            scene?.AddRoot(so);
        }

        if (worldPositionStays)
        {
            // These setters convert against the new parent, so _parent must already be updated. A
            // world scale of 6 under a parent scale of 2 gives a local scale of 3. When
            // worldPositionStays is false the local values are left alone and the object may move
            // in the world.
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        OnParentChanged();
        bool isActive = so.activeInHierarchy;
        // Reported last, once links, scene and placement are final, and only if the move changed
        // the effective activity, such as going under an inactive parent.
        if (wasActive != isActive) Device.Lifecycle.HierarchyActivationChanged(so, isActive);
    }

    /// <summary>
    /// A parent flattened to zero on an axis cannot be divided out, so the world value is kept as
    /// it is.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static void SetSceneRecursive(SceneObject so, Scene? scene)
    {
        so.scene = scene;
        foreach (var c in so.transform.children) SetSceneRecursive(c.sceneObject, scene);
    }

    /// <summary>
    /// Links a child without touching its scene, its previous parent or its activation; the caller
    /// handles those. An index out of range, such as -1, appends.
    /// </summary>
    internal void AddChildInternal(Transform child, int index)
    {
        child._parent = this;
        if (index < 0 || index > children.Count) index = children.Count;
        NoteChildEdit(index);
        children.Insert(index, child);
        child.OnParentChanged();
    }

    /// <summary>
    /// Leaves the child's _parent as it was, so the caller must set it next. A transform that is
    /// not in the list is ignored.
    /// </summary>
    internal void RemoveChildInternal(Transform child)
    {
        int i = ChildIndexFromEnd(child);
        if (i < 0) return;
        NoteChildEdit(i);
        children.RemoveAt(i);
    }

    /// <summary>A child's index, searched by reference from the end: the newest child is the likeliest to change.</summary>
    internal int ChildIndexFromEnd(Transform child)
    {
        for (int i = children.Count - 1; i >= 0; i--)
            if (ReferenceEquals(children[i], child)) return i;
        return -1;
    }

    internal void NoteChildEdit(int index)
    {
        // Keeps the minimum, since an insertion or removal shifts the siblings after it: edits at
        // 5, 2 and 4 leave 2.
        if (index < firstEditedChild) firstEditedChild = index;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = _parent; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent.ChildIndexFromEnd(this);
        return sceneObject.scene?.RootIndex(sceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.children;
        // Roots have no parent list; their order is held by the scene.
        if (list == null) { sceneObject.scene?.SetRootIndex(sceneObject, index); return; }
        int from = _parent!.ChildIndexFromEnd(this);
        list.RemoveAt(from);
        // Clamped after the removal, so the index is the final position and int.MaxValue means
        // last. Moving A to 1 in A, B, C gives B, A, C, and the lowest edited index is 0.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        _parent!.NoteChildEdit(Math.Min(from, index));
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// A direct child by name, or a "/"-separated path of child names resolved downwards.
    /// Inactive children are found too.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            // Takes the first live match and never backtracks: with two children named "a", "a/b"
            // looks only under the first.
            foreach (var c in current!.children)
                if (c.sceneObject.name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        // A path of slashes alone names no child, so it yields null instead of this transform.
        return current == this ? null : current;
    }

    /// <summary>Takes over hierarchy and placement from the transform it replaces.</summary>
    internal virtual void TakeOver(Transform old)
    {
        _parent = old._parent;
        if (_parent != null)
        {
            // a new object's transform is replaced right after it was added last
            int i = _parent.ChildIndexFromEnd(old);
            // Overwriting the slot keeps the sibling order. A root needs no such step, because
            // scenes list scene objects, not transforms.
            _parent.children[i] = this;
            _parent.NoteChildEdit(i);
        }
        NoteChildEdit(0);
        foreach (var c in old.children) { c._parent = this; children.Add(c); }
        old.children.Clear();
        // Fields are copied directly, so taking over raises no OnPlacementChanged.
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
    }

    protected virtual void OnPlacementChanged() { }
    protected virtual void OnParentChanged() { }
    protected virtual void OnSiblingOrderChanged() { }
    /// <summary>The object's own active flag changed: to its parent's layout that is an edit at its place.</summary>
    protected internal virtual void OnActiveSelfChanged()
    {
        if (_parent != null && _parent.ChildIndexFromEnd(this) is int i and >= 0) _parent.NoteChildEdit(i);
    }

    /// <summary>
    /// A scene object cannot do without its transform, so destroying the transform destroys the
    /// whole object.
    /// </summary>
    internal override void DestroyCore() => Device.Lifecycle.DestroyObject(sceneObject);
}
