using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

/// <summary>A text field between two buttons: the keys reach it as they reach a button, and what a field keeps for itself.</summary>
public sealed class ImmediateGuiTextFieldTests
{
    private readonly GuiHarness harness = new();

    private static GuiInput Keys(GuiKeys keys) => GuiInput.KeysDown(keys, GuiHarness.ScreenWidth, GuiHarness.ScreenHeight);

    /// <summary>One frame: "before", the field, "after"; what the field reported and known before it was drawn, and which button was pressed.</summary>
    private (bool FocusedBefore, GuiFieldUse Use, string? Pressed) Frame(GuiInput input)
    {
        var result = (FocusedBefore: false, Use: default(GuiFieldUse), Pressed: (string?)null);
        harness.Frame(input, gui =>
        {
            if (gui.Button(new Rect(10f, 10f, 100f, 40f), "before"))
                result.Pressed = "before";
            result.FocusedBefore = gui.NextControlFocused;
            result.Use = gui.TextField(new Rect(10f, 60f, 300f, 40f), "typed|");
            if (gui.Button(new Rect(120f, 10f, 100f, 40f), "after"))
                result.Pressed = "after";
        });
        return result;
    }

    [Fact]
    public void Tab_reaches_the_field_which_knows_before_it_is_drawn_and_space_left_right_and_enter_stay_with_it()
    {
        Assert.False(Frame(GuiHarness.MouseAt(default)).Use.Focused);
        var reached = Frame(Keys(GuiKeys.Next));
        Assert.True(reached.Use.Focused && reached.FocusedBefore, "Tab does not reach the field");
        Assert.Equal("typed|", harness.Gui.LastFrame.Focused()?.Text);

        // Space types; Enter is the field's own; Left and Right do not move the focus away.
        foreach (var keys in new[] { GuiKeys.Press, GuiKeys.Press | GuiKeys.Enter, GuiKeys.Left, GuiKeys.Right })
        {
            var frame = Frame(Keys(keys));
            Assert.True(frame.Use.Focused, $"{keys} took the focus from the field");
            Assert.Null(frame.Pressed);
            Assert.Equal((keys & GuiKeys.Enter) != 0, frame.Use.Entered);
        }

        var left = Frame(Keys(GuiKeys.Next));
        Assert.False(left.Use.Focused || left.FocusedBefore);
        Assert.Equal("after", harness.Gui.LastFrame.Focused()?.Text);
    }

    [Fact]
    public void A_click_on_the_field_gives_it_the_focus()
    {
        Frame(GuiHarness.MouseAt(default));
        var clicked = Frame(GuiHarness.ClickAt(new System.Numerics.Vector2(100f, 80f)));
        Assert.True(clicked.Use.Clicked && clicked.Use.Focused);
        Assert.True(Frame(GuiHarness.MouseAt(default)).FocusedBefore);
    }
}
