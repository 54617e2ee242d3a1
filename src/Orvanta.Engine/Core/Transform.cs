using System.Numerics;

namespace Orvanta.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, local to its parent, and the hierarchy.</summary>
public sealed class Transform : Component
{
    // most transforms are leaves: they share one empty list, read only, until a child comes
    private static readonly List<Transform> NoChildren = [];
    private List<Transform> children = NoChildren;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    // the placement in the world, kept until this transform or one above it changes; a transform whose cache
    // is stale has stale ones below it too (a cache is only filled after its parent's)
    private bool worldStale = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Vector3 worldScale;

    /// <summary>
    /// Binds itself instead of going through World.Attach, and shares the owner's Id instead of
    /// drawing a new one.
    /// </summary>
    internal Transform(GameObject owner)
    {
        Bind(owner, owner.Id);
    }

    public Transform? Parent { get; private set; }
    public ChildList Children => new(children);
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>Bumped on every change of this transform (not of its parents).</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Version++; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Version++; Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Version++; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Engine.Mathematics.Rotation.ToEuler(localRotation);
        set => LocalRotation = Engine.Mathematics.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (worldStale) UpdateWorld();
            return worldPosition;
        }
        set
        {
            var parent = Parent;
            // under a parent placed at the identity (a track's root) the inverse gives back every finite coordinate
            // but -0 bit for bit: the same position without its rotations and divisions
            LocalPosition = parent == null || (parent.AtIdentity() && Plain(value)) ? value : parent.InverseTransformPoint(value);
        }
    }

    // whether this transform's placement in the world is the identity: no offset, turn or scale
    private bool AtIdentity()
    {
        if (worldStale) UpdateWorld();
        return worldPosition == Vector3.Zero && worldScale == Vector3.One
            && worldRotation.W == 1f && worldRotation.X == 0 && worldRotation.Y == 0 && worldRotation.Z == 0;
    }

    // finite, and no coordinate is -0 (-0 + +0 is +0, so the identity's arithmetic may flip its sign)
    private static bool Plain(Vector3 v) => Plain(v.X) && Plain(v.Y) && Plain(v.Z);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Plain(float v) => float.IsFinite(v) && BitConverter.SingleToUInt32Bits(v) != 0x8000_0000u;

    private static bool Plain(Quaternion q) => Plain(q.X) && Plain(q.Y) && Plain(q.Z) && Plain(q.W);

    public Quaternion Rotation
    {
        get
        {
            if (worldStale) UpdateWorld();
            return worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Engine.Mathematics.Rotation.Multiply(Engine.Mathematics.Rotation.Inverse(Parent.Rotation), value);
    }

    public Vector3 EulerAngles
    {
        get => Engine.Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Mathematics.Rotation.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            if (worldStale) UpdateWorld();
            return worldScale;
        }
    }

    // the same operations in the same order as taking each from the parent afresh: a cached placement is bit for bit the one computed on demand
    private void UpdateWorld()
    {
        var parent = Parent;
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            if (parent.worldStale) parent.UpdateWorld();
            if (parent.AtIdentity() && Plain(localPosition) && Plain(localRotation))
            {
                // what the operations below give under the identity, to the bit, for plain coordinates
                worldPosition = localPosition;
                worldRotation = localRotation;
                worldScale = localScale;
            }
            else
            {
                worldPosition = parent.worldPosition + Engine.Mathematics.Rotation.Rotate(parent.worldRotation, parent.worldScale * localPosition);
                worldRotation = Engine.Mathematics.Rotation.Multiply(parent.worldRotation, localRotation);
                worldScale = parent.worldScale * localScale;
            }
        }
        worldStale = false;
    }

    private void Invalidate()
    {
        if (worldStale) return;
        worldStale = true;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    public Vector3 Forward
    {
        get => Engine.Mathematics.Rotation.Rotate(Rotation, Vector3.UnitZ);
        set => Rotation = Engine.Mathematics.Rotation.LookRotation(value);
    }

    public Vector3 Up => Engine.Mathematics.Rotation.Rotate(Rotation, Vector3.UnitY);
    public Vector3 Right => Engine.Mathematics.Rotation.Rotate(Rotation, Vector3.UnitX);

    public Vector3 TransformPoint(Vector3 local) => Position + Engine.Mathematics.Rotation.Rotate(Rotation, LossyScale * local);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var p = Engine.Mathematics.Rotation.Rotate(Engine.Mathematics.Rotation.Inverse(Rotation), world - Position);
        return new Vector3(scale.X == 0 ? 0 : p.X / scale.X, scale.Y == 0 ? 0 : p.Y / scale.Y, scale.Z == 0 ? 0 : p.Z / scale.Z);
    }

    public Vector3 TransformDirection(Vector3 local) => Engine.Mathematics.Rotation.Rotate(Rotation, local);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler angles in local space.</summary>
    public void Rotate(Vector3 euler) => LocalRotation = Engine.Mathematics.Rotation.Multiply(localRotation, Engine.Mathematics.Rotation.Euler(euler));

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        if (d.LengthSquared() > 0) Rotation = Engine.Mathematics.Rotation.LookRotation(d, up);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var oldRootScene = Root.GameObject.scene;
        bool wasActive = GameObject.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.AdoptChild(this);
        Invalidate();
        GameObject.World.Scenes.OnParentChanged(GameObject, oldRootScene);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(ps.X == 0 ? scale.X : scale.X / ps.X, ps.Y == 0 ? scale.Y : scale.Y / ps.Y, ps.Z == 0 ? scale.Z : scale.Z / ps.Z);
        }
        Version++;
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) GameObject.World.OnHierarchyActiveChanged(GameObject, isActive);
    }

    /// <summary>Makes room for this many children at once (a builder that knows how many it adds).</summary>
    public void EnsureChildCapacity(int count)
    {
        if (count <= 0) return;
        if (ReferenceEquals(children, NoChildren)) children = new List<Transform>(count);
        else children.EnsureCapacity(count);
    }

    private void AdoptChild(Transform child)
    {
        if (ReferenceEquals(children, NoChildren)) children = new List<Transform>(4);
        children.Add(child);
    }

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
    }

    /// <summary>A descendant by name; "a/b" walks a path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Only direct children are compared, and the first match is final. With two children
            // named "a", "a/b" searches just the first, even if only the second has a "b".
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search for a descendant of that name.</summary>
    public Transform? FindDeep(string name)
    {
        // A child is tested before its own subtree, and that subtree before the next sibling.
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
        Invalidate();
    }
}

/// <summary>A transform's children, read-only; <c>foreach</c> over it does not allocate.</summary>
public readonly struct ChildList(List<Transform> list) : IReadOnlyList<Transform>
{
    /// <summary>
    /// Reads the live list, not a copy, so adding or removing children inside a foreach makes the
    /// enumerator throw.
    /// </summary>
    public int Count => list.Count;
    public Transform this[int index] => list[index];
    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
