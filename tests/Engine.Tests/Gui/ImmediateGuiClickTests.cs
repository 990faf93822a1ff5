/*
 * Checks when a button of the immediate GUI reports a click and how its commands reflect the
 * mouse. Most tests draw the same three stacked buttons through ThreeButtons, which returns one
 * click flag per button for that frame. The harness keeps its GUI between calls, so a press in one
 * frame can be paired with a release in a later one.
 */
using System.Numerics;
using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

public sealed class ImmediateGuiClickTests
{
    private static readonly string[] Names = ["first", "second", "third"];

    private readonly GuiHarness harness = new();

    /// <summary>Three stacked 50-high buttons from y = 100 in a 200-wide area at x = 100.</summary>
    private bool[] ThreeButtons(GuiInput input)
    {
        // Fresh for each call, so a result never carries a click over from an earlier frame.
        var clicked = new bool[3];
        harness.Frame(input, gui =>
        {
            gui.BeginArea(new Rect(100f, 100f, 200f, 300f));
            for (var i = 0; i < Names.Length; i++)
                clicked[i] = gui.Button(Names[i], null, GuiLayout.Height(50f));
            gui.EndArea();
        });
        return clicked;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_click_reaches_the_button_under_the_mouse_and_no_neighbour(int target)
    {
        // A first frame without a click is needed to lay the buttons out, so that the target's
        // rectangle can be read from LastFrame.
        ThreeButtons(GuiHarness.MouseAt(default));
        // For "third" this is (200, 225): it spans x 100..300 and y 200..250.
        var centre = harness.Gui.LastFrame.FindButton(Names[target])!.Rect.Center;

        var clicked = ThreeButtons(GuiHarness.ClickAt(centre));

        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == target), clicked);
    }

    [Theory]
    [InlineData(150f, 120f, 150f, 140f, true)] // down and up inside, in separate frames
    [InlineData(150f, 120f, 150f, 170f, false)] // released on the neighbour
    [InlineData(150f, 120f, 500f, 120f, false)] // released outside every button
    [InlineData(500f, 120f, 150f, 120f, false)] // pressed outside, released inside
    [InlineData(150f, 149f, 150f, 150f, false)] // the shared edge belongs to the lower button only
    public void A_button_clicks_only_when_pressed_and_released_on_it(
        float downX, float downY, float upX, float upY, bool expected)
    {
        // The three flags are went down, went up and held; the press frame sets the first and
        // last, the release frame only the middle one.
        var down = new GuiInput(new Vector2(downX, downY), true, false, true, 0f, 800, 600);
        var up = new GuiInput(new Vector2(upX, upY), false, true, false, 0f, 800, 600);

        var whilePressed = ThreeButtons(down);
        var released = ThreeButtons(up);

        // Pressing alone must not click; the result is due in the frame of the release.
        Assert.DoesNotContain(true, whilePressed);
        // Only the first button, spanning y 100..150, is checked. A release at y = 150 already
        // falls on the second, so going from 149 to 150 gives no click.
        Assert.Equal(expected, released[0]);
    }

    [Fact]
    public void Hover_and_press_flags_follow_the_mouse()
    {
        ThreeButtons(new GuiInput(new Vector2(150f, 120f), true, false, true, 0f, 800, 600));

        var frame = harness.Gui.LastFrame;
        Assert.Equal([true, false, false], frame.Select(command => command.Hovered));
        Assert.Equal([true, false, false], frame.Select(command => command.Pressed));
    }

    [Fact]
    public void A_button_without_an_image_still_clicks()
    {
        var clicked = false;
        harness.Frame(GuiHarness.ClickAt(new Vector2(10f, 10f)), gui =>
        {
            gui.BeginArea(new Rect(0f, 0f, 70f, 70f));
            // The button is 144 high in an area 70 high, so it runs past the bottom and its
            // visible part is cut to 70 x 70.
            clicked = gui.Button((GuiImage?)null, null, GuiLayout.Height(144f));
            gui.EndArea();
        });

        Assert.True(clicked);
        var command = Assert.Single(harness.Gui.LastFrame);
        Assert.Equal(GuiDrawCommandKind.ImageButton, command.Kind);
        Assert.Equal(new Rect(0f, 0f, 70f, 70f), command.VisibleRect);
    }
}
