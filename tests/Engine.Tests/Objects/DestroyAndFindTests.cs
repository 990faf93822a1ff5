/*
 * Covers when GameObject.Destroy takes effect and what the static Find methods return. A test
 * builds objects, boots them as a scene, and steps the world, because destruction is carried out
 * by a step and not by the call itself. Tests that search enter the world first, since Find takes
 * no world argument.
 */
using NineRooms.Engine.Objects;
using NineRooms.Engine.Tests.Fixtures;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests.Objects;

public sealed class DestroyAndFindTests : WorldTests
{
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)]
    [InlineData(2f, 2)]
    public void Destroy_with_a_delay_waits_for_that_much_scaled_time(float timeScale, int expectedFrame)
    {
        var target = new GameObject("T");
        var world = Boot(() => [target]);
        world.Clock.TimeScale = timeScale;
        // Four unscaled frames make up one second. At scale 0.5 a frame adds only 0.125 scaled
        // seconds, so the same delay takes 8 frames; at scale 2 it takes 2.
        GameObject.Destroy(target, 1f);

        var frame = 0;
        // The cap turns a target that is never destroyed into a failed assertion instead of an
        // endless loop.
        while (!target.IsDestroyed && frame < 20)
        {
            world.Step(Frame);
            frame++;
        }

        Assert.Equal(expectedFrame, frame);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_find_no_longer_sees_them()
    {
        var parent = new GameObject("P");
        var child = parent.AddChild("C");
        var grandchild = child.AddChild("G");
        var world = Boot(() => [parent, new GameObject("Other")]);
        using var _ = world.Enter();

        GameObject.Destroy(parent);
        Assert.Same(grandchild, GameObject.Find("G")); // still there until the frame ends
        world.Step(Frame);

        Assert.True(child.IsDestroyed);
        Assert.True(grandchild.IsDestroyed);
        Assert.Null(GameObject.Find("G"));
        Assert.Equal(["Other"], world.LiveObjects.Select(o => o.Name));
    }

    [Fact]
    public void Find_by_tag_and_by_name_return_only_active_live_objects()
    {
        GameObject Tagged(string name, string tag = "Enemy") => new(name) { Tag = tag };
        var active = Tagged("active");
        var inactive = Tagged("inactive");
        inactive.SetActive(false);
        var hiddenParent = new GameObject("hidden parent");
        hiddenParent.SetActive(false);
        // Its own flag stays active; only the parent hides it. It enters the world through that
        // parent, not through the scene list.
        Tagged("under inactive").Transform.SetParent(hiddenParent.Transform);
        var doomed = Tagged("doomed");
        var other = Tagged("other", "Friend");
        var second = Tagged("second");
        var world = Boot(() => [active, inactive, hiddenParent, doomed, other, second]);
        using var _ = world.Enter();
        GameObject.Destroy(doomed);
        // Without this step "doomed" would still be found.
        world.Step(Frame);

        Assert.Equal([active, second], GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Nobody"));
        Assert.Same(second, GameObject.Find("second"));
        Assert.Null(GameObject.Find("inactive"));
        Assert.Null(GameObject.Find("under inactive"));
        Assert.Null(GameObject.Find("doomed"));
    }
}
