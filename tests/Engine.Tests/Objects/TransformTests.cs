/*
 * Checks the conversion between local and world values in Transform, and the rules for changing
 * parents. The constructor puts child under a parent that is moved, turned and scaled at once, so
 * a conversion that skips a part or applies the parts in the wrong order gives a different result.
 * Tests set one side, local or world, and compare the other with values worked out by hand.
 */
using System.Numerics;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Tests.Objects;

public sealed class TransformTests
{
    /// <summary>
    /// Also takes +Z, the forward direction, to +X.
    /// </summary>
    private static readonly Quaternion QuarterTurnY = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    private readonly GameObject parent = new("P");
    private readonly GameObject child = new("C");

    public TransformTests()
    {
        // A quarter turn about +Y takes +X to -Z.
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalRotation = QuarterTurnY;
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        child.Transform.SetParent(parent.Transform);
    }

    /// <summary>
    /// Compares by distance, because turning by a quaternion leaves small rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_rotation_and_scale_combine_the_parents()
    {
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        child.Transform.LocalRotation = QuarterTurnY;
        child.Transform.LocalScale = new Vector3(1f, 3f, 0.5f);
        var grandchild = new GameObject("G");
        grandchild.Transform.SetParent(child.Transform);
        grandchild.Transform.LocalScale = new Vector3(2f, 1f, 1f);

        // Scale, then turn, then move: (1, 0, 0) becomes (2, 0, 0), then (0, 0, -2), then (10, 0,
        // -2).
        Near(new Vector3(10f, 0f, -2f), child.Transform.Position);
        Near(new Vector3(0f, 0f, -1f), child.Transform.Forward); // half a turn in all
        // Scales multiply per axis down the chain: 2 * (1, 3, 0.5) gives (2, 6, 1), and the
        // grandchild's X doubles again to 4.
        Assert.Equal(new Vector3(2f, 6f, 1f), child.Transform.LossyScale);
        Assert.Equal(new Vector3(4f, 6f, 1f), grandchild.Transform.LossyScale);
    }

    [Fact]
    public void Setting_the_world_position_under_a_rotated_scaled_parent_finds_the_local_position()
    {
        child.Transform.Position = new Vector3(10f, 4f, -4f);

        // The way back: subtract the parent's position to get (0, 4, -4), undo the turn to get (4,
        // 4, 0), then halve it.
        Near(new Vector3(2f, 2f, 0f), child.Transform.LocalPosition);
        Near(new Vector3(10f, 4f, -4f), child.Transform.Position);
    }

    [Fact]
    public void Setting_the_world_position_under_a_parent_scaled_to_zero_stays_a_number()
    {
        parent.Transform.LocalScale = Vector3.Zero;
        child.Transform.Position = new Vector3(10f, 4f, -4f);

        Assert.False(float.IsNaN(child.Transform.LocalPosition.X) || float.IsNaN(child.Transform.LocalPosition.Y) || float.IsNaN(child.Transform.LocalPosition.Z));
        // An axis scaled to zero cannot be divided out, so the offset is only turned back and
        // stays (4, 4, 0). That is the right local position once the scale is one, as checked
        // below.
        Near(new Vector3(4f, 4f, 0f), child.Transform.LocalPosition);
        parent.Transform.LocalScale = Vector3.One;
        Near(new Vector3(10f, 4f, -4f), child.Transform.Position);
    }

    [Fact]
    public void Setting_the_world_rotation_under_a_rotated_parent_finds_the_local_rotation()
    {
        child.Transform.Rotation = Quaternion.Identity;

        // The local rotation must undo the parent's quarter turn, and the inverse turn takes +Z to
        // -X.
        Near(new Vector3(-1f, 0f, 0f), Vector3.Transform(Vector3.UnitZ, child.Transform.LocalRotation));
        Near(Vector3.UnitZ, child.Transform.Forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_the_world_position_only_when_asked(bool keepWorldPosition)
    {
        var loose = new GameObject("L");
        loose.Transform.LocalPosition = new Vector3(5f, 5f, 5f);

        loose.Transform.SetParent(parent.Transform, keepWorldPosition);

        Assert.Same(parent.Transform, loose.Transform.Parent);
        Assert.Contains(loose.Transform, parent.Transform.Children);
        if (keepWorldPosition)
            Near(new Vector3(5f, 5f, 5f), loose.Transform.Position);
        else
            Assert.Equal(new Vector3(5f, 5f, 5f), loose.Transform.LocalPosition);

        loose.Transform.SetParent(null, keepWorldPosition: true);
        Assert.DoesNotContain(loose.Transform, parent.Transform.Children);
        // Without keeping, local (5, 5, 5) was scaled to (10, 10, 10), turned to (10, 10, -10) and
        // moved to (20, 10, -10). Detaching with the position kept preserves that point.
        Near(keepWorldPosition ? new Vector3(5f, 5f, 5f) : new Vector3(20f, 10f, -10f), loose.Transform.Position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var grandchild = new GameObject("G");
        grandchild.Transform.SetParent(child.Transform);

        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(grandchild.Transform));
        Assert.Throws<InvalidOperationException>(() => child.Transform.SetParent(child.Transform));

        // The refused calls must leave both ends of the hierarchy as they were.
        Assert.Null(parent.Transform.Parent);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal([child.Transform], parent.Transform.Children);
    }
}
