/*
 * Drives the immediate-mode GUI frame by frame and checks where the keyboard focus goes and how
 * scroll views follow it. Menu and List each draw one whole frame for a given input, and the GUI
 * kept in the harness carries the focus from one frame to the next. Scroll positions are instead
 * handed back by List and must be passed into its next call. Tests usually draw an idle frame
 * first, so that there are controls to move between.
 */
using System.Numerics;
using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

public sealed class ImmediateGuiFocusTests
{
    private static readonly string[] ThreeRows = ["one", "two", "three"];
    private static readonly string[] OneRow = ["one"];

    private readonly GuiHarness harness = new();

    private static GuiInput Keys(GuiKeys keys) => GuiInput.KeysDown(keys, GuiHarness.ScreenWidth, GuiHarness.ScreenHeight);

    /// <summary>
    /// A menu as the lobby draws it: a heading that takes no focus, three stacked buttons in an area at the left,
    /// and two buttons in a column at the right, beside the first and the third.
    /// </summary>
    private string? Menu(GuiInput input, bool withMiddle = true)
    {
        string? pressed = null;
        harness.Frame(input, gui =>
        {
            // The setting lasts until changed, so it must be turned on again before the buttons
            // that should take focus.
            gui.Focusable = false;
            gui.Button(new Rect(100f, 40f, 200f, 40f), "heading");
            gui.Focusable = true;
            gui.BeginArea(new Rect(100f, 100f, 200f, 300f));
            // Without the middle only "one" stays in the area, while the two side buttons keep
            // their fixed places.
            foreach (var name in withMiddle ? ThreeRows : OneRow)
            {
                if (gui.Button(name, null, GuiLayout.Height(50f)))
                    pressed = name;
            }

            gui.EndArea();
            if (gui.Button(new Rect(500f, 100f, 100f, 50f), "side"))
                pressed = "side";
            if (gui.Button(new Rect(500f, 200f, 100f, 50f), "low side"))
                pressed = "low side";
        });
        return pressed;
    }

    /// <summary>
    /// The placeholder lets a frame without focus be compared like any other.
    /// </summary>
    private string Focused() => harness.Gui.LastFrame.Focused()?.Text ?? "(none)";

    [Fact]
    public void The_first_control_that_takes_the_focus_has_it_from_the_first_frame_and_enter_presses_it()
    {
        Menu(GuiHarness.MouseAt(default));
        Assert.Equal("one", Focused());
        Assert.Single(harness.Gui.LastFrame, c => c.Focused);

        Assert.Equal("one", Menu(Keys(GuiKeys.Press)));
        // The press counts for one frame only; an idle frame afterwards reports nothing.
        Assert.Null(Menu(GuiHarness.MouseAt(default)));
    }

    /// <summary>
    /// Drawing order is one, two, three, side, low side, and Next and Previous wrap around its
    /// ends. Arrows go by position and do not wrap: "three" and "low side" both start at y 200, so
    /// Right leads from one to the other.
    /// </summary>
    [Theory]
    [InlineData(new[] { GuiKeys.Next }, "two")]
    [InlineData(new[] { GuiKeys.Next, GuiKeys.Next, GuiKeys.Next, GuiKeys.Next }, "low side")]
    [InlineData(new[] { GuiKeys.Next, GuiKeys.Next, GuiKeys.Next, GuiKeys.Next, GuiKeys.Next }, "one")] // round again
    [InlineData(new[] { GuiKeys.Previous }, "low side")]
    [InlineData(new[] { GuiKeys.Down, GuiKeys.Down }, "three")]
    [InlineData(new[] { GuiKeys.Down, GuiKeys.Down, GuiKeys.Down }, "three")] // nothing further down
    [InlineData(new[] { GuiKeys.Up }, "one")] // the heading takes no focus
    [InlineData(new[] { GuiKeys.Right }, "side")]
    [InlineData(new[] { GuiKeys.Down, GuiKeys.Down, GuiKeys.Right }, "low side")]
    [InlineData(new[] { GuiKeys.Right, GuiKeys.Down }, "low side")]
    [InlineData(new[] { GuiKeys.Right, GuiKeys.Left }, "one")]
    public void Tab_goes_in_drawing_order_and_an_arrow_to_the_nearest_control_that_way(GuiKeys[] presses, string expected)
    {
        Menu(GuiHarness.MouseAt(default));
        foreach (var key in presses)
            Menu(Keys(key));

        Assert.Equal(expected, Focused());
        // Pressing checks that the control shown as focused is also the one that reacts.
        Assert.Equal(expected, Menu(Keys(GuiKeys.Press)));
    }

    [Fact]
    public void A_click_moves_the_focus_to_the_button_clicked()
    {
        Menu(GuiHarness.MouseAt(default));
        var side = harness.Gui.LastFrame.FindButton("side")!.Rect.Center;

        Assert.Equal("side", Menu(GuiHarness.ClickAt(side)));
        // The focus is read after a further idle frame, so it must outlast the click itself.
        Menu(GuiHarness.MouseAt(default));

        Assert.Equal("side", Focused());
    }

    [Fact]
    public void A_focused_control_gone_for_a_moment_keeps_the_focus_and_one_gone_for_good_hands_it_to_the_one_at_its_place()
    {
        Menu(GuiHarness.MouseAt(default));
        Menu(Keys(GuiKeys.Next));
        Assert.Equal("two", Focused());

        // Five frames without "two", and the key frame below makes six, all of which must fall
        // within the grace period.
        for (var i = 0; i < 5; i++)
            Menu(GuiHarness.MouseAt(default), withMiddle: false);
        Assert.Equal("(none)", Focused());
        // While the focused control is away, Enter must not press some other button in its stead.
        Assert.Null(Menu(Keys(GuiKeys.Press), withMiddle: false));
        Menu(GuiHarness.MouseAt(default));
        Assert.Equal("two", Focused());

        // Counting from 0 up to and including FocusGraceFrames + 1 draws FocusGraceFrames + 2
        // frames, which is past the grace period.
        for (var i = 0; i <= ImmediateGui.FocusGraceFrames + 1; i++)
            Menu(GuiHarness.MouseAt(default), withMiddle: false);
        // "two" was second in focus order; with the middle gone the order is one, side, low side,
        // so "side" is now second.
        Assert.Equal("side", Focused());
    }

    [Fact]
    public void After_a_reset_the_first_control_of_the_next_frame_has_the_focus()
    {
        Menu(GuiHarness.MouseAt(default));
        // Moves the focus off the first control, as the reset would otherwise show no effect.
        Menu(Keys(GuiKeys.Previous));
        Assert.Equal("low side", Focused());

        harness.Gui.ResetFocus();
        Menu(GuiHarness.MouseAt(default));

        Assert.Equal("one", Focused());
    }

    /// <summary>Ten 50-high rows in a 100-high scroll view under a 40-high header.</summary>
    private Vector2 List(GuiInput input, Vector2 position, int rows = 10)
    {
        harness.Frame(input, gui =>
        {
            gui.BeginArea(new Rect(0f, 0f, 200f, 140f));
            gui.Button("header", null, GuiLayout.Height(40f));
            // The header takes y 0 to 40 of the 140-high area, which leaves the view 40 to 140 on
            // screen.
            position = gui.BeginScrollView(position);
            for (var i = 0; i < rows; i++)
                gui.Button($"row {i}", null, GuiLayout.Height(50f));
            gui.EndScrollView();
            gui.EndArea();
        });
        return position;
    }

    [Fact]
    public void The_focus_moving_to_a_row_out_of_view_scrolls_the_list_to_show_it()
    {
        var position = List(GuiHarness.MouseAt(default), Vector2.Zero);
        // The header has the focus at first, so four steps down pass rows 0, 1 and 2 and end on
        // row 3.
        for (var i = 0; i < 4; i++)
            position = List(Keys(GuiKeys.Down), position);

        Assert.Equal("row 3", Focused());
        // Row 3 spans 150..200 of the content; the view is 100 high.
        Assert.Equal(new Vector2(0f, 100f), position);
        // Three steps back reach row 0, whose top lies at 0, so the view has to scroll up all the
        // way.
        position = List(Keys(GuiKeys.Previous), position);
        position = List(Keys(GuiKeys.Previous), position);
        position = List(Keys(GuiKeys.Previous), position);
        Assert.Equal("row 0", Focused());
        Assert.Equal(Vector2.Zero, position);
    }

    [Fact]
    public void A_list_emptied_for_a_frame_and_filled_again_keeps_its_scroll_position_and_a_long_list_shows_a_scrollbar()
    {
        var position = List(GuiHarness.MouseAt(default), Vector2.Zero);
        // The pointer is inside the view, so the wheel acts on the list. A delta of -10 moves it
        // 200 down, well short of the end at 400, so no clamping hides a wrong step.
        position = List(GuiHarness.MouseAt(new Vector2(50f, 80f)) with { ScrollDelta = -10f }, position);
        Assert.Equal(new Vector2(0f, 200f), position);
        // The bar's parts are recognised by lying in the rightmost strip of the area and having no
        // text, unlike the rows.
        var bar = harness.Gui.LastFrame.Where(c => c.Rect.X >= 200f - ImmediateGui.ScrollbarWidth && c.Text.Length == 0).ToList();
        Assert.Equal(2, bar.Count);

        // Empty content leaves nothing to scroll; clamping the position to it would return zero
        // and lose the player's place.
        position = List(GuiHarness.MouseAt(default), position, rows: 0);
        position = List(GuiHarness.MouseAt(default), position);
        position = List(GuiHarness.MouseAt(default), position);

        Assert.Equal(new Vector2(0f, 200f), position);
        // Header height minus scroll plus the row's offset of 4 × 50: row 4 sits at 40, the top of
        // the view.
        Assert.Equal(40f - 200f + 200f, harness.Gui.LastFrame.FindButton("row 4")!.Rect.Y);
    }

    /// <summary>
    /// A page is the view's height of 100: 0 goes to 100, and 250 goes back to 150.
    /// </summary>
    [Theory]
    [InlineData(130f, 0f, 100f)] // a press under the thumb moves a page down
    [InlineData(45f, 250f, 150f)] // and above it a page up
    public void A_press_on_the_scrollbar_beside_its_thumb_moves_a_page(float y, float start, float expected)
    {
        var position = List(GuiHarness.MouseAt(default), new Vector2(0f, start));
        position = List(GuiHarness.MouseAt(default), position);
        // The middle of the bar, which runs along the right edge of the 200-wide area.
        var x = 200f - (ImmediateGui.ScrollbarWidth / 2f);

        position = List(GuiHarness.ClickAt(new Vector2(x, y)), position);

        Assert.Equal(new Vector2(0f, expected), position);
    }

    [Fact]
    public void Dragging_the_scrollbars_thumb_to_the_bottom_shows_the_end_of_the_list()
    {
        var position = List(GuiHarness.MouseAt(default), Vector2.Zero);
        position = List(GuiHarness.MouseAt(default), position);
        var x = 200f - (ImmediateGui.ScrollbarWidth / 2f);

        // The button goes down at y 45, just below the view's top at 40, where the thumb lies
        // while the list is unscrolled.
        position = List(new GuiInput(new Vector2(x, 45f), true, false, true, 0f, 800, 600), position);
        // Still held, the pointer goes far below the view's bottom at 140, so the position must
        // stop at the end and not overshoot.
        position = List(new GuiInput(new Vector2(x, 300f), false, false, true, 0f, 800, 600), position);

        // Ten rows of 50 in a view of 100: 400 is the end.
        Assert.Equal(new Vector2(0f, 400f), position);
    }
}
