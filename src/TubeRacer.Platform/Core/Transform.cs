using System.Runtime.InteropServices;

namespace TubeRacer.Platform.Core;

/// <summary>Position, rotation and scale in a parent/child hierarchy. World values are cached and
/// recomputed lazily; <see cref="version"/> changes whenever this transform or an ancestor moves.</summary>
public class Transform : Component
{
    Transform _parent;
    internal readonly List<Transform> children = new List<Transform>(0);
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;
    static int s_versionCounter;

    /// <summary>Bumped on every change of this transform's world pose (for caches such as colliders).</summary>
    public int version { get; private set; } = ++s_versionCounter;

    /// <summary>Told after every change of the world pose, so physics can follow moved colliders
    /// without polling every transform.</summary>
    internal Action poseChanged;

    /// <summary>Bumped here and on every ancestor when an object joins, leaves or moves among the children
    /// anywhere below, or a component is added or taken off below (for caches of what a subtree holds).</summary>
    internal int hierarchyVersion;

    internal void HierarchyChanged()
    {
        for (var t = this; t != null; t = t._parent) t.hierarchyVersion++;
    }

    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    // a pose set again to the very numbers it has moves nothing: nothing below is marked (a rebuilt level
    // puts most copies back where they stood)
    public Vector3 localPosition { get => _localPosition; set { if (SameBits(value, _localPosition)) return; _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation
    {
        get => _localRotation;
        set { var r = Mathf.NormalizeSafe(value); if (SameBits(r, _localRotation)) return; _localRotation = r; MarkDirty(); }
    }
    public Vector3 localScale { get => _localScale; set { if (SameBits(value, _localScale)) return; _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Mathf.ToEuler(_localRotation); set => localRotation = Mathf.Euler(value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 worldToLocalMatrix { get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; } }

    public Vector3 position
    {
        get { Refresh(); return new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43); }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => Mathf.ToEuler(rotation); set => rotation = Mathf.Euler(value); }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Mathf.LookRotation(value, Vector3.UnitY); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = Mathf.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = Mathf.FromToRotation(Vector3.UnitY, value); }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        if (_parent == null) { SetLocalPositionAndRotation(pos, rot); return; }
        SetLocalPositionAndRotation(_parent.InverseTransformPoint(pos), Quaternion.Inverse(_parent.rotation) * rot);
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rot = Mathf.NormalizeSafe(rot);
        if (SameBits(pos, _localPosition) && SameBits(rot, _localRotation)) return;
        _localPosition = pos; _localRotation = rot; MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace) position += delta; else position += TransformDirection(delta);
    }

    /// <summary>Rotates by Euler angles, in local space by default.</summary>
    public void Rotate(Vector3 eulers, bool worldSpace = false)
    {
        var q = Mathf.Euler(eulers);
        if (worldSpace) rotation = q * rotation; else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float angle, bool worldSpace = false)
    {
        var q = Mathf.AngleAxis(angle, axis);
        if (worldSpace) rotation = q * rotation; else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Mathf.AngleAxis(angle, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - position;
        if (d.LengthSquared() < 1e-12f) return;
        rotation = Mathf.LookRotation(d, worldUp);
    }

    /// <summary>Removes this very item: the list's own Remove asks each entry's Equals, a virtual call per
    /// entry, and a destroyed entry would equal any other destroyed one. Searched from the end, where pools
    /// and builds take their objects from.</summary>
    internal static bool RemoveExact<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return true; }
        return false;
    }

    public void SetParent(Transform newParent) => SetParent(newParent, true);

    public void SetParent(Transform newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent a transform under itself");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        // between two parents standing in the same place (a pool and a pattern at the origin) nothing below
        // moves: the world poses cached below are the ones the new parent would give, to the bit
        bool stays = !worldPositionStays && SameFrame(_parent, newParent);
        var go = gameObject;
        if (_parent != null) { RemoveExact(_parent.children, this); _parent.HierarchyChanged(); }
        else if (go.isLive) Engine.RemoveRoot(go);
        _parent = newParent;
        if (_parent != null) { _parent.children.Add(this); _parent.HierarchyChanged(); }
        else if (go.isLive) Engine.AddRoot(go);
        if (worldPositionStays)
        {
            _localPosition = _parent == null ? wp : _parent.InverseTransformPoint(wp);
            _localRotation = _parent == null ? wr : Mathf.NormalizeSafe(Quaternion.Inverse(_parent.rotation) * wr);
            var ps = _parent == null ? Vector3.One : _parent.lossyScale;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        if (!stays) MarkDirty();
        OnParentChanged(worldPositionStays);
        go.RefreshActive();
    }

    static bool SameFrame(Transform a, Transform b)
    {
        Matrix4x4 ma = a == null ? Matrix4x4.Identity : a.localToWorldMatrix;
        Matrix4x4 mb = b == null ? Matrix4x4.Identity : b.localToWorldMatrix;
        Quaternion ra = a == null ? Quaternion.Identity : a._worldRotation;
        Quaternion rb = b == null ? Quaternion.Identity : b._worldRotation;
        return SameBits(ma, mb) && SameBits(ra, rb);
    }

    static bool SameBits<T>(T a, T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    /// <summary>Hook for subclasses whose layout depends on the parent (UI rectangles).</summary>
    internal virtual void OnParentChanged(bool worldPositionStays) { }

    // Used when a subclass replaces this transform on its object.
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition; _localRotation = old._localRotation; _localScale = old._localScale;
        _parent = old._parent;
        if (_parent != null) { int i = _parent.children.IndexOf(old); _parent.children[i] = this; _parent.HierarchyChanged(); }
        children.AddRange(old.children);
        for (int i = 0; i < children.Count; i++) children[i]._parent = this;
        old.children.Clear();
        old._parent = null;
        MarkDirty();
        OnParentChanged(false);
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent.children.IndexOf(this);
        return Engine.RootIndex(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent.children;
        list.Remove(this);
        if (index < 0) index = 0;
        if (index > list.Count) index = list.Count;
        list.Insert(index, this);
        _parent.HierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            for (int i = 0; i < cur.children.Count; i++)
                if (cur.children[i].gameObject.name == part) { next = cur.children[i]; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal void MarkDirty()
    {
        _dirty = true;
        version = ++s_versionCounter;
        poseChanged?.Invoke();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_parent == null) { _localToWorld = local; _worldRotation = _localRotation; }
        else { _localToWorld = local * _parent.localToWorldMatrix; _worldRotation = Mathf.NormalizeSafe(_parent.rotation * _localRotation); }
        _dirty = false;
    }

    /// <summary>Puts back a local pose read earlier, bit for bit (the rotation setter would normalise it again).</summary>
    internal void RestoreLocalPose(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition; _localRotation = localRotation;
        MarkDirty();
    }

    internal virtual void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition; _localRotation = src._localRotation; _localScale = src._localScale;
        MarkDirty();
    }

    internal void AddChildRaw(Transform child) { child._parent = this; children.Add(child); HierarchyChanged(); child.MarkDirty(); child.OnParentChanged(false); }
}
