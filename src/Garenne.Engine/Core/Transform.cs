using System.Numerics;

namespace Garenne.Engine.Core;

/// <summary>Position, rotation and scale relative to a parent, with ordered children.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Bumped on every change of this transform or an ancestor; renderers and physics cache by it.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    /// <summary>
    /// Normalised on every write, so repeated Rotate calls don't let rounding drift the quaternion
    /// away from unit length.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 LocalEulerAngles
    {
        // Computed from the quaternion, so the angles can differ from those set: a pitch of -10
        // reads back as about 350.
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first: scale, then rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            // Takes the world point back into the parent's space: under an unrotated parent at
            // (10,0,0) with scale 2, world (14,0,0) is stored as local (2,0,0).
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right-hand factor first, so the parent stands on the left,
        // the reverse of the matrix order in WorldMatrix.
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// A per-axis product that leaves rotation out, so it is only approximate when a rotated child
    /// sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Multiplying on the right turns the object about its own axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>
    /// The delta is in world axes, since it goes through Position.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        // Closer than 0.00001 units there is no usable direction, so the current rotation stays.
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>
    /// Keeping the world pose covers position and rotation only; the local scale is untouched, so
    /// the world scale follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so passing this transform or one of its descendants
        // throws before anything has changed.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // The world pose is derived through Parent, so it and the active state must be read before
        // the link changes.
        var wasActive = GameObject.ActiveInHierarchy;
        var pos = Position;
        var rot = Rotation;
        // Must come before MoveToScene, while GameObject.Scene still names the scene whose roots
        // list this object.
        if (Parent != null) Parent._children.Remove(this);
        else GameObject.Scene.RemoveRoot(GameObject);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.GameObject.Scene != GameObject.Scene) MoveToScene(parent.GameObject.Scene);
        }
        else GameObject.Scene.AddRoot(GameObject);
        // The position and rotation setters touch too, so Version moves on either branch.
        if (worldPositionStays) { Position = pos; Rotation = rot; }
        else Touch();
        var nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    /// <summary>
    /// Searches direct children only and returns the first match in child order.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.Scene.RootIndexOf(GameObject);

    /// <summary>
    /// This object and every one below it, depth first in child order. A node's children are read when the
    /// walk comes back from it, so the caller may change the tree as it goes.
    /// </summary>
    public IEnumerable<GameObject> SelfAndDescendants() => DepthFirst(GameObject.Runtime.Walks, this, null);

    /// <summary>
    /// The walk behind <see cref="SelfAndDescendants"/>, from one object or from a scene's roots in turn: one
    /// iterator and one stack for the whole walk, the stack kept by the runtime for the next walk. A recursive
    /// walk made one iterator and one copy of the children for each node, and a new stack grew again at
    /// every search: a search of a scene of thousands of objects allocated kilobytes each time.
    /// </summary>
    internal static IEnumerable<GameObject> DepthFirst(WalkStacks walks, Transform? one, List<GameObject>? roots)
    {
        var stack = walks.Rent();
        try
        {
            if (one != null) stack.Add(one);
            else
                for (var i = roots!.Count - 1; i >= 0; i--) stack.Add(roots[i].Transform);
            while (stack.Count > 0)
            {
                var t = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                yield return t.GameObject;
                var children = t._children;
                for (var i = children.Count - 1; i >= 0; i--) stack.Add(children[i]);
            }
        }
        finally
        {
            walks.Return(stack);
        }
    }

    /// <summary>
    /// Changes only the scene reference down the subtree; SetParent handles list membership.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        GameObject.Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    /// <summary>
    /// Leaves the children alone, as GameRuntime.DestroyImmediate destroys them first.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else GameObject.Scene.RemoveRoot(GameObject);
        Parent = null;
    }

    internal void PropagateActive(bool active)
    {
        // Only children whose own flag is set follow the change.
        GameObject.Runtime.Lifecycle.OnActiveChanged(GameObject, active);
        // Copied because lifecycle callbacks may change the child list during the loop.
        foreach (var c in _children.ToArray())
            if (c.GameObject.ActiveSelf) c.PropagateActive(active);
    }

    private void Touch()
    {
        Version++;
        foreach (var c in _children) c.Touch();
    }
}
