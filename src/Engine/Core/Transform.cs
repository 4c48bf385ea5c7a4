using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale in a parent/child tree. Rotation uses System.Numerics quaternions,
/// with Euler angles in degrees (yaw about y, 0 along +z, 90 along +x).</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // World matrix and rotation, computed on demand. A dirty transform has only dirty descendants, so marking
    // stops at one already dirty.
    private Matrix4x4 _worldMatrix;
    private Quaternion _worldRotation;
    private bool _matrixDirty = true;
    private bool _rotationDirty = true;
    // Every descendant is dirty and none is a UI object: a move need not walk the subtree again. Cleared up
    // the parent chain when a descendant computes its matrix or rotation, or the tree below changes.
    private bool _descendantsDirty;

    /// <summary>Bumped whenever a UI object changes (moves, parents, activity, components), so the UI may skip a
    /// layout pass when nothing of it changed.</summary>
    internal static int RectChanges;
    /// <summary>Set once the object has a RectTransform.</summary>
    internal bool IsRect
    {
        get => _isRect;
        set { _isRect = value; TreeChanged(this); }
    }
    private bool _isRect;

    internal Transform(GameObject go) => Attach(go);

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => _localRotation.ToEuler(); set { _localRotation = VectorExt.Euler(value); MarkDirty(); } }

    /// <summary>Scale, then rotation, then translation: the rotation's rows scaled, the position as the last row.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            return m;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_matrixDirty)
            {
                _worldMatrix = _parent == null ? LocalMatrix : LocalMatrix * _parent.localToWorldMatrix;
                _matrixDirty = false;
                ClearDescendantsDirtyUp(_parent);
            }
            return _worldMatrix;
        }
    }

    private void MarkDirty()
    {
        if (_isRect) RectChanges++;
        if (_descendantsDirty && _matrixDirty && _rotationDirty) return;
        // Already dirty, so its descendants are too; walked only to learn that they hold no UI object, which
        // an object never computed (a model part) would otherwise never learn and so walk every move.
        if (_matrixDirty && _rotationDirty && (_isRect || _children.Count == 0)) return;
        _matrixDirty = true;
        _rotationDirty = true;
        if (_descendantsDirty) return;
        bool all = true;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            c.MarkDirty();
            all &= !c._isRect && (c._descendantsDirty || c._children.Count == 0);
        }
        _descendantsDirty = all;
    }

    private static void ClearDescendantsDirtyUp(Transform? t)
    {
        for (; t != null && t._descendantsDirty; t = t._parent) t._descendantsDirty = false;
    }

    /// <summary>The tree under <paramref name="t"/> changed: no ancestor may skip it any more.</summary>
    private static void TreeChanged(Transform? t)
    {
        for (; t != null; t = t._parent) t._descendantsDirty = false;
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        set { _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); MarkDirty(); }
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            if (_rotationDirty)
            {
                _worldRotation = Quaternion.Concatenate(_localRotation, _parent.rotation);
                _rotationDirty = false;
                ClearDescendantsDirtyUp(_parent);
            }
            return _worldRotation;
        }
        set
        {
            _localRotation = _parent == null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation)));
            MarkDirty();
        }
    }

    public Vector3 eulerAngles { get => rotation.ToEuler(); set => rotation = VectorExt.Euler(value); }

    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 forward => Vector3.Transform(VectorExt.Forward, rotation);
    public Vector3 right => Vector3.Transform(VectorExt.Right, rotation);
    public Vector3 up => Vector3.Transform(VectorExt.Up, rotation);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (IsRect || newParent is { IsRect: true } || _parent is { IsRect: true }) RectChanges++;
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("a transform cannot become its own ancestor");
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        var go = gameObject;
        if (_parent == null) go.scene?.Roots.Remove(go);
        else _parent._children.Remove(this);
        _parent = newParent;
        MarkDirty();
        go.RefreshActiveChain();
        if (newParent == null) go.scene?.Roots.Add(go); // a root again: found by Find, unloaded with its scene
        else
        {
            newParent._children.Add(this);
            TreeChanged(newParent);
            if (go.scene != newParent.gameObject.scene) World.Current.MoveToScene(go, newParent.gameObject.scene);
        }
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            MarkDirty();
        }
        bool isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive && gameObject.activeSelf) gameObject.PropagateActive(isActive);
        static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? World.Current.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        if (IsRect) RectChanges++;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Find a direct child by name, or a descendant by a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        // Walked segment by segment without splitting: bars and markers look children up every frame.
        var t = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants for a name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName) return c;
            var deeper = c.FindDeep(childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    // Units and bullets stand under groups that neither turn nor scale, and every moved one sets its world
    // position through this each step: such a transform needs no inverse.
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var m = localToWorldMatrix;
        if (m.M11 == 1f && m.M22 == 1f && m.M33 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f
            && m.M31 == 0f && m.M32 == 0f && m.M14 == 0f && m.M24 == 0f && m.M34 == 0f && m.M44 == 1f)
            return p - m.Translation;
        return Vector3.Transform(p, worldToLocalMatrix);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Concatenate(VectorExt.Euler(eulerDegrees), _localRotation);

    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() > 1e-12f) rotation = VectorExt.LookRotation(dir);
    }

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        MarkDirty();
    }
}
