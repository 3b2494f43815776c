/*
 * Holds an object's pose relative to its parent and works out the world pose only when someone
 * reads it. Changing a local value marks this transform and its descendants dirty; a read then
 * recomputes upwards through dirty ancestors and caches the result. World setters turn their value
 * into a local one through the parent, so the local fields are the only stored truth. Re-parenting
 * changes the links, can restore the old world pose, and calls the engine before and after.
 */
using System.Numerics;

namespace RushCity.Platform;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> children = new();

    // World pose, worked out on first read after a change. A dirty transform's descendants are all dirty too,
    // so marking stops at the first one already marked.
    Matrix4x4 _world = Matrix4x4.Identity, _worldInverse = Matrix4x4.Identity;
    /// <summary>
    /// Kept apart from the matrix, where rotation is mixed with scale and can't be read off
    /// directly.
    /// </summary>
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    bool _dirty, _inverseDirty;
    /// <summary>
    /// Goes up only when a clean transform turns dirty, so ten moves with no read between them add
    /// 1. Test it for a difference, not as a count of moves.
    /// </summary>
    uint _version;

    /// <summary>The physics world whose body this transform carries: told when it moves, so queries resync only then.</summary>
    internal PhysicsWorld? bodyWorld;

    /// <summary>
    /// Changes whenever this transform's world pose does (its own moves, an ancestor's, a new parent). Compare it
    /// with a value kept from before to learn whether the pose moved since.
    /// </summary>
    public uint version
    {
        get
        {
            // Reading cleans the cache, so the next change bumps the number again.
            if (_dirty) Recompute();
            return _version;
        }
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            // Writing the same value back leaves the cache, the version and the physics flag
            // untouched.
            if (_localPosition == value) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Normalised before the comparison, so a longer quaternion for the same turn is no
            // change; q and -q still count as different.
            var q = Quaternion.Normalize(value);
            if (_localRotation == q) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 position
    {
        get
        {
            if (_dirty) Recompute();
            return _world.Translation;
        }
        // With an unrotated parent at x = 10 and scale 2, world x = 14 is stored as local x = 2.
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (_dirty) Recompute();
            return _worldRotation;
        }
        // Undoes Recompute's parent * local: under a parent turned 90 degrees about Y, a world
        // turn of 120 is stored as 30.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 lossyScale
    {
        get
        {
            if (_dirty) Recompute();
            return _lossyScale;
        }
    }

    void MarkDirty()
    {
        // Stopping here relies on every descendant of a dirty transform being dirty already; a
        // clean one below would keep a stale pose.
        if (_dirty) return;
        _dirty = true;
        _inverseDirty = true;
        _version++;
        if (bodyWorld is not null) bodyWorld.bodyMoved = true;
        var n = children.Count;
        for (var i = 0; i < n; i++) children[i].MarkDirty();
    }

    void Recompute()
    {
        // With row vectors the left factor acts first: scale, then turn, then move. At scale 2,
        // turned 90 degrees about Y, at (5,0,0), local (0,0,1) becomes (0,0,2), then (2,0,0), then
        // (7,0,0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        var p = _parent;
        if (p is null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Ancestors are cleaned first, so no clean transform ever sits below a dirty one,
            // which is what MarkDirty counts on.
            if (p._dirty) p.Recompute();
            _world = local * p._world;
            // Normalised at each level so rounding doesn't build up down a deep chain.
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
            // Multiplied axis by axis without regard to rotation, so under an unevenly scaled
            // parent a turned child gets only an approximation.
            _lossyScale = p._lossyScale * _localScale;
        }
        _dirty = false;
    }

    /// <summary>World-to-local matrix, kept beside the world matrix.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Recompute leaves the inverse flag set, so the matrix is inverted only for callers
            // who need it, once per change.
            if (_dirty) Recompute();
            if (_inverseDirty)
            {
                // A degenerate (zero-scale) matrix has no inverse: fall back to undoing the move and turn only.
                if (!Matrix4x4.Invert(_world, out _worldInverse))
                    _worldInverse = Matrix4x4.CreateTranslation(-_world.Translation) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_worldRotation));
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    public Vector3 eulerAngles { get => Quat.ToEuler(rotation); set => rotation = Quat.Euler(value); }
    public Vector3 localEulerAngles { get => Quat.ToEuler(_localRotation); set => localRotation = Quat.Euler(value); }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        // Built from the world axis, not from the current rotation, so any earlier twist about
        // that axis is lost.
        set => rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty) Recompute();
            return _world;
        }
    }

    /// <summary>
    /// At x = 10 with scale 3 and no turn, (1,0,0) becomes (13,0,0) as a point, (3,0,0) as a vector
    /// and stays (1,0,0) as a direction.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    /// <summary>Rotates by Euler angles (degrees), about local axes by default.</summary>
    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // On the right the new turn acts first, about the object's own axes; on the left it acts
        // last, about world axes.
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        if (space == Space.Self) localRotation = _localRotation * Quat.AngleAxis(angle, axis);
        else rotation = Quat.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        // Turns the offset from the point: an object at (3,0,0) going 180 degrees around (1,0,0)
        // about Y lands at (-1,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than a millionth of a unit there is no usable direction, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Re-parents; keeps the world pose unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent) || IsDestroyed) return;
        // IsChildOf counts the transform itself, so parenting to itself throws too. A loop in the
        // links would keep root and IsChildOf walking forever.
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent {name} under its own descendant {newParent.name}");
        var go = gameObject;
        go.engine!.BeforeReparent(go, newParent);
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            // Read before the links change, while the old parent still defines the world pose.
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        // Needed even when the pose is kept: the subtree's cache came from the old parent, and a
        // dirty new parent must have only dirty descendants.
        MarkDirty();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 becomes local 3; a parent axis near zero
            // leaves the value undivided.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        go.engine.RefreshHierarchy(go);
    }

    /// <summary>
    /// Keeps the local values and calls no engine hooks: a child at local x = 1 under a parent at x
    /// = 10 ends up at world x = 1.
    /// </summary>
    internal void DetachRaw()
    {
        _parent?.children.Remove(this);
        _parent = null;
        MarkDirty();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public bool IsChildOf(Transform t)
    {
        for (var x = this; x is not null; x = x._parent)
            if (ReferenceEquals(x, t)) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is null ? gameObject.engine!.RootIndex(gameObject) : _parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            gameObject.engine!.SetRootIndex(gameObject, index);
            return;
        }
        // The index counts places after removal: in A, B, C, moving A to 1 gives B, A, C. Larger
        // values clamp to the end, which SetAsLastSibling uses.
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        // Takes the first match at each level and never backtracks, so with two children named
        // "Arm" only the first is searched for "Hand".
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // Loops over a copy, because each SetParent call removes an entry from the list.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// This is the live list: re-parenting a child while enumerating it makes the loop throw.
    /// </summary>
    public IEnumerable<Transform> Children => children;
}
