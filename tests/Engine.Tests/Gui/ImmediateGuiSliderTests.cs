/*
 * Checks how the horizontal slider answers keys and mouse, one GUI frame at a time. A helper draws
 * the slider and two buttons through the shared harness and returns the new value, which the test
 * feeds into the next frame. The harness keeps the GUI between frames, so focus and a drag in
 * progress carry over and the order of frames matters.
 */
using System.Numerics;
using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

public sealed class ImmediateGuiSliderTests
{
    /// <summary>
    /// The 222 units hold 200 of travel, so the thumb's centre runs from x = 111 to x = 311 and one
    /// step of 10 is 20 units.
    /// </summary>
    private static readonly Rect Track = new(100f, 100f, 222f, 30f);

    private readonly GuiHarness harness = new();

    /// <summary>A slider from 0 to 100 in steps of 10 (200 units of travel), a button beside it, one below.</summary>
    private float Slider(GuiInput input, float value)
    {
        harness.Frame(input, gui =>
        {
            value = gui.HorizontalSlider(Track, value, 0f, 100f, 10f);
            gui.Button(new Rect(400f, 100f, 100f, 30f), "beside");
            gui.Button(new Rect(100f, 200f, 100f, 30f), "below");
        });
        return value;
    }

    private static GuiInput Keys(GuiKeys keys) => GuiInput.KeysDown(keys, GuiHarness.ScreenWidth, GuiHarness.ScreenHeight);

    [Theory]
    [InlineData(50f, GuiKeys.Right, 60f)]
    [InlineData(50f, GuiKeys.Left, 40f)]
    [InlineData(100f, GuiKeys.Right, 100f)]
    [InlineData(0f, GuiKeys.Left, 0f)]
    [InlineData(47f, GuiKeys.None, 50f)] // always a whole number of steps
    public void Left_and_right_move_the_focused_slider_by_a_step_and_never_the_focus(float start, GuiKeys key, float expected)
    {
        var value = Slider(GuiHarness.MouseAt(default), start);
        Assert.True(harness.Gui.LastFrame.Focused() is { Kind: GuiDrawCommandKind.Button, Text: "" }, "the slider's thumb shows the focus");

        value = Slider(Keys(key), value);
        // A frame without the key follows, so one press must give one step and not go on moving
        // the value.
        value = Slider(GuiHarness.MouseAt(default), value);

        Assert.Equal(expected, value);
        Assert.Equal("", harness.Gui.LastFrame.Focused()!.Text);
        Slider(Keys(GuiKeys.Down), value);
        Assert.Equal("below", harness.Gui.LastFrame.Focused()!.Text);
    }

    [Theory]
    [InlineData(111f, 0f)] // the thumb's centre at the left end
    [InlineData(211f, 50f)]
    [InlineData(500f, 100f)] // dragged past the end
    public void A_press_puts_the_thumb_under_the_mouse_and_a_drag_moves_it(float dragTo, float expected)
    {
        var value = Slider(GuiHarness.MouseAt(default), 30f);
        // The thumb starts at 30, its centre at x = 171. Pressing at 191 gives (191 - 111) / 200 *
        // 100 = 40.
        value = Slider(new GuiInput(new Vector2(191f, 110f), true, false, true, 0f, 800, 600), value);
        Assert.Equal(40f, value, 0.01f);

        value = Slider(new GuiInput(new Vector2(dragTo, 110f), false, false, true, 0f, 800, 600), value);
        // The release frame must keep the value the drag reached.
        value = Slider(new GuiInput(new Vector2(dragTo, 110f), false, true, false, 0f, 800, 600), value);

        Assert.Equal(expected, value, 0.01f);
    }
}
