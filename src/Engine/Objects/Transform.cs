using System.Numerics;

namespace NineRooms.Engine.Objects;

/// <summary>Position, rotation and scale of an object, relative to its parent (local) or to the world.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Kept at unit length, since CreateFromQuaternion expects that and would otherwise distort
        // LocalToWorld.
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Vector3.Transform(Vector3.Zero, LocalToWorld);
        set
        {
            if (Parent is null)
            {
                localPosition = value;
                return;
            }

            // The inverse undoes the parent's whole transform: with a parent at x = 10 scaled by
            // 2, world x = 14 becomes local x = 2.
            if (Matrix4x4.Invert(Parent.LocalToWorld, out var worldToParent))
            {
                localPosition = Vector3.Transform(value, worldToParent);
                return;
            }

            // A parent scaled to 0 squashes every local position onto its own; keep the offset unscaled instead of NaN.
            localPosition = Vector3.Transform(value - Parent.Position, Quaternion.Inverse(Parent.Rotation));
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        // The right factor turns first, so the local rotation applies before the parent's;
        // matrices compose the other way round.
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => localRotation = Parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>World scale, as the product of the scales up the hierarchy.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Vectors are rows here, so the left factor applies first: scale, rotate, move, then
            // the parent's matrix.
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    /// <summary>Turns the transform so its forward (+z) points at <paramref name="target"/>, keeping +y up.</summary>
    public void LookAt(Vector3 target) => Rotation = LookRotation(target - Position);

    /// <summary>The rotation whose forward is <paramref name="forward"/> with +y as up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        // Below a length of about 1e-6 there is no usable direction, and normalizing zero would
        // give NaN.
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        // Looking almost straight up or down, the cross product with +y nearly vanishes, so +z
        // stands in as up.
        var up = MathF.Abs(Vector3.Dot(z, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Re-parents this transform; with <paramref name="keepWorldPosition"/> the world position stays.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
            return;
        // Checked before anything changes, so a throw leaves the tree intact; a loop would make
        // the recursive world reads endless.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException("A transform cannot become its own descendant.");
        }

        // Position and activation both depend on Parent, so they are read before the links move.
        var world = Position;
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        RunningSetVersion.Changed();
        if (keepWorldPosition)
            Position = world;
        GameObject.OnHierarchyActivationMaybeChanged(wasActive);
    }

    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        // Iterates over a copy, so a caller may re-parent children during the walk.
        foreach (var child in children.ToArray())
        {
            foreach (var t in child.SelfAndDescendants())
                yield return t;
        }
    }
}
