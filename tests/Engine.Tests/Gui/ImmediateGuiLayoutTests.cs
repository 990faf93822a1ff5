/*
 * Checks where the immediate GUI places controls and how it copes with badly paired calls. Each
 * test draws a frame through the harness and compares the rectangles and clips of the resulting
 * commands. The expected numbers follow from the harness: ten units per character, 20 units per
 * line at the default font size, and an 800 x 600 screen. Areas and horizontal groups nest, each
 * needing its own End call, and a frame that breaks this is still finished but marked as
 * unbalanced.
 */
using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

public sealed class ImmediateGuiLayoutTests
{
    private readonly GuiHarness harness = new();

    [Fact]
    public void Area_stacks_buttons_top_to_bottom_at_full_width()
    {
        var frame = harness.Frame(gui =>
        {
            gui.BeginArea(new Rect(100f, 50f, 300f, 400f));
            gui.Button("a", null, GuiLayout.Height(60f));
            gui.Button("b", null, GuiLayout.Height(90f));
            // Without a height the button gets one 20-high line. Its top is 50 + 60 + 90 = 200.
            gui.Button("c", null);
            gui.EndArea();
        });

        Assert.Equal(
            [new Rect(100f, 50f, 300f, 60f), new Rect(100f, 110f, 300f, 90f), new Rect(100f, 200f, 300f, 20f)],
            frame.Select(command => command.Rect));
        Assert.All(frame, command => Assert.Equal(new Rect(100f, 50f, 300f, 400f), command.Clip));
    }

    [Theory]
    [InlineData(0, 0f, 20f)] // skin default font size
    [InlineData(25, 0f, 25f)]
    [InlineData(15, 4f, 23f)]
    public void Default_height_is_the_measured_line_plus_vertical_padding(int fontSize, float padding, float height)
    {
        // The last two padding values are the vertical ones, so size 15 with padding 4 gives 15 +
        // 4 + 4 = 23.
        var style = new GuiStyle { FontSize = fontSize, Padding = new GuiPadding(0f, 0f, padding, padding) };

        var frame = harness.Frame(gui => gui.Label("text", style));

        Assert.Equal(height, frame[0].Rect.Height);
        // The command carries the resolved size: a style's 0 is replaced by the skin's 20.
        Assert.Equal(fontSize == 0 ? 20 : fontSize, frame[0].Style.FontSize);
    }

    [Fact]
    public void Horizontal_group_places_fixed_width_cells_left_to_right_and_is_as_tall_as_its_tallest()
    {
        var frame = harness.Frame(gui =>
        {
            gui.BeginArea(new Rect(10f, 20f, 500f, 400f));
            gui.BeginHorizontal();
            gui.Button("join", null, GuiLayout.Width(161f), GuiLayout.Height(60f));
            // With no height of its own this cell stays 20 high; it is not stretched to the 60 of
            // its neighbour. Cells start at 10, 10 + 161 = 171 and 171 + 161 = 332.
            gui.Label("1", null, GuiLayout.Width(161f));
            gui.Label("2", null, GuiLayout.Width(161f), GuiLayout.Height(30f));
            gui.EndHorizontal();
            // The group is 60 high, so the next control starts at 20 + 60 = 80 and takes the
            // area's full width again.
            gui.Button("below", null);
            gui.EndArea();
        });

        Assert.Equal(
            [
                new Rect(10f, 20f, 161f, 60f), new Rect(171f, 20f, 161f, 20f), new Rect(332f, 20f, 161f, 30f),
                new Rect(10f, 80f, 500f, 20f),
            ],
            frame.Select(command => command.Rect));
    }

    [Theory]
    [InlineData("join Game5", 0f, 100f)]
    [InlineData("x", 6f, 22f)]
    [InlineData("", 6f, 12f)]
    public void ExpandWidth_false_makes_a_control_as_wide_as_its_text_plus_padding(string text, float padding, float width)
    {
        // The first two padding values are the horizontal ones: "x" is 10 + 6 + 6 = 22 wide, and
        // an empty text is still 12 wide from padding alone.
        var style = new GuiStyle { Padding = new GuiPadding(padding, padding, 0f, 0f) };

        var frame = harness.Frame(gui =>
        {
            gui.BeginArea(new Rect(0f, 0f, 500f, 400f));
            gui.Button(text, style, GuiLayout.ExpandWidth(false));
            gui.EndArea();
        });

        Assert.Equal(width, frame[0].Rect.Width);
    }

    [Fact]
    public void Outside_any_area_controls_stack_from_the_screen_top_left()
    {
        var frame = harness.Frame(gui =>
        {
            gui.Label("a", null);
            gui.Button("b", null, GuiLayout.Height(40f));
        });

        Assert.Equal(
            [new Rect(0f, 0f, GuiHarness.ScreenWidth, 20f), new Rect(0f, 20f, GuiHarness.ScreenWidth, 40f)],
            frame.Select(command => command.Rect));
        // Outside an area nothing limits drawing, so the command has no clip.
        Assert.Null(frame[0].Clip);
    }

    [Fact]
    public void Absolute_rects_and_nested_areas_are_relative_to_the_enclosing_area()
    {
        var frame = harness.Frame(gui =>
        {
            gui.BeginArea(new Rect(100f, 100f, 200f, 200f));
            gui.Box(new Rect(10f, 10f, 50f, 50f), "box");
            // Measured from the outer area's corner: 100 + 20 = 120 across and 100 + 30 = 130
            // down.
            gui.BeginArea(new Rect(20f, 30f, 100f, 100f));
            gui.Label("inner", null);
            gui.EndArea();
            gui.EndArea();
            // Both areas are closed by now, so this rectangle is measured from the screen's corner
            // again.
            gui.Label(new Rect(5f, 5f, 10f, 10f), "screen");
        });

        Assert.Equal(
            [new Rect(110f, 110f, 50f, 50f), new Rect(120f, 130f, 100f, 20f), new Rect(5f, 5f, 10f, 10f)],
            frame.Select(command => command.Rect));
        Assert.Equal(new Rect(120f, 130f, 100f, 100f), frame[1].Clip);
    }

    /// <summary>
    /// The mistakes covered are an End without its Begin, an area never closed, and groups closed
    /// in the wrong order with a scroll view left open.
    /// </summary>
    public static TheoryData<Action<ImmediateGui>> UnbalancedFrames => new()
    {
        gui => gui.EndArea(),
        gui => gui.EndScrollView(),
        gui => gui.BeginArea(new Rect(0f, 0f, 100f, 100f)),
        gui =>
        {
            gui.BeginArea(new Rect(0f, 0f, 100f, 100f));
            gui.BeginHorizontal();
            gui.BeginScrollView(default);
            gui.EndArea();
            gui.EndHorizontal();
        },
    };

    [Theory]
    [MemberData(nameof(UnbalancedFrames))]
    public void Unbalanced_begin_and_end_calls_still_finish_the_frame(Action<ImmediateGui> mistakes)
    {
        var frame = harness.Frame(gui =>
        {
            mistakes(gui);
            // Drawn after the mistake, possibly inside a group still open, yet it must come out as
            // the frame's only command.
            gui.Label("still drawn", null);
        });

        Assert.Equal("still drawn", Assert.Single(frame).Text);
        Assert.False(harness.Gui.LastFrameWasBalanced);

        // A correct frame follows to show that no open group leaks into it: the label is back at
        // the screen's top left at full width.
        var next = harness.Frame(gui => gui.Label("next", null));
        Assert.True(harness.Gui.LastFrameWasBalanced);
        Assert.Equal(new Rect(0f, 0f, GuiHarness.ScreenWidth, 20f), Assert.Single(next).Rect);
    }

    [Fact]
    public void A_frame_left_open_is_finished_by_the_next_begin()
    {
        harness.Gui.BeginFrame(GuiHarness.MouseAt(default));
        harness.Gui.Label("first", null);
        // There is no EndFrame before this call, so BeginFrame itself has to close the first frame
        // and publish it as LastFrame.
        harness.Gui.BeginFrame(GuiHarness.MouseAt(default));

        Assert.Equal("first", Assert.Single(harness.Gui.LastFrame).Text);
        // The second frame starts empty; the label belongs to the first one only.
        Assert.Empty(harness.Gui.EndFrame());
    }

    [Theory]
    [InlineData("short", 20f)] // fits its width: one line
    [InlineData("one two three four", 40f)] // 180 wide in a 100 wide column: two lines
    public void A_control_given_a_width_and_no_height_is_as_tall_as_its_text_broken_to_that_width(string text, float height)
    {
        var frame = harness.Frame(gui =>
        {
            gui.BeginHorizontal();
            // At ten units per character "one two three four" is 180 wide; it breaks into "one
            // two" (70) and "three four" (100), two lines of 20.
            gui.Button(text, null, GuiLayout.Width(100f));
            // A given height wins over the text: this one stays 25 high even when the text needs
            // 40.
            gui.Button(text, null, GuiLayout.Width(100f), GuiLayout.Height(25f));
            gui.EndHorizontal();
        });

        var buttons = frame.Where(c => c.IsButton).ToList();
        Assert.Equal(height, buttons[0].Rect.Height);
        Assert.Equal(25f, buttons[1].Rect.Height);
    }
}
