/*
 * Checks how input queued on world.Input reaches a running world: a key, a virtual button or a
 * mouse release shows in the next Step and is gone after the one that follows. The tests therefore
 * queue first, step, read, and step again. Worlds come from Boot in the base class, whose Dispose
 * fails a test that leaves an error line untaken.
 */
using System.Numerics;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Tests.Fixtures;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests.Controls;

public sealed class InputTests : WorldTests
{
    [Fact]
    public void A_queued_key_is_down_for_exactly_the_next_frame()
    {
        var seen = new List<bool>();
        // The hook samples the key inside Update, so the list gains one entry per stepped frame.
        var o = Recorded("R", []).Also(x => x.GetComponent<Recorder>()!.Hooks["Update"] = _ => seen.Add(Input.GetKeyDown("w")));
        var world = Boot(() => [o]);

        // This step, before the key is queued, gives the leading false; the three later ones give
        // true, false, false.
        world.Step(Frame);
        world.Input.QueueKeyDown("w");
        world.Steps(3);

        Assert.Equal([false, true, false, false], seen);
        Assert.False(world.Input.GetKeyDown("w"));
    }

    [Theory]
    [InlineData(700f, 400f, true, "")]
    [InlineData(640f, 360f, true, "")] // the edges belong to the button
    [InlineData(960f, 540f, true, "")]
    [InlineData(961f, 400f, false, "")]
    [InlineData(700f, 359f, false, "")]
    [InlineData(700f, 400f, false, "no release")]
    [InlineData(700f, 400f, false, "scale 0")]
    [InlineData(700f, 400f, false, "parent scale 0")]
    [InlineData(700f, 400f, false, "inactive")]
    [InlineData(700f, 400f, false, "disabled")]
    public void A_release_inside_a_shown_on_screen_button_presses_its_virtual_button_that_frame(
        float x, float y, bool expected, string variant)
    {
        var parent = new GameObject("Hud");
        var o = parent.AddChild("Fire");
        // The cases fit a 1280 x 720 screen: the left edge is 0.5 x 1280 = 640 and the right edge
        // (0.5 + 0.25) x 1280 = 960.
        var button = o.AddComponent(new OnScreenButton { ButtonName = "fire", Area = (0.5f, 0.5f, 0.25f, 0.25f) });
        switch (variant)
        {
            case "scale 0": o.Transform.LocalScale = Vector3.Zero; break;
            // Only Y is zero here: one flat axis on the parent is enough to hide the child.
            case "parent scale 0": parent.Transform.LocalScale = new Vector3(1f, 0f, 1f); break;
            case "inactive": o.SetActive(false); break;
            case "disabled": button.Enabled = false; break;
        }

        var world = Boot(() => [parent]);
        world.Step(Frame);

        world.Input.QueueMouse(new Vector2(x, y), wentDown: true, wentUp: variant != "no release", held: variant == "no release");
        world.Step(Frame);
        // Has to be read before the second step, which ends the press.
        var during = world.Input.GetVirtualButtonDown("fire");
        world.Step(Frame);

        Assert.Equal(expected, during);
        Assert.False(world.Input.GetVirtualButtonDown("fire"));
    }

    [Fact]
    public void A_queued_virtual_button_is_down_for_one_frame()
    {
        var world = Boot();
        world.Input.QueueVirtualButtonDown("jump");

        world.Step(Frame);
        var during = world.Input.GetVirtualButtonDown("jump");
        world.Step(Frame);

        Assert.True(during);
        Assert.False(world.Input.GetVirtualButtonDown("jump"));
    }
}
