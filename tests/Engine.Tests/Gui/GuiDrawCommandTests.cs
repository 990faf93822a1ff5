/*
 * Checks what a finished frame records: the tint and style each draw command carries, and the
 * searches and text list that LastFrame offers over those commands. Each test draws through the
 * harness and then inspects either the returned commands or harness.Gui.LastFrame. Tint and style
 * are captured at the moment of drawing, so a change between two calls affects only the later one.
 */
using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

public sealed class GuiDrawCommandTests
{
    private readonly GuiHarness harness = new();

    [Fact]
    public void Background_tint_applies_to_controls_drawn_after_it_is_set_and_resets_each_frame()
    {
        var style = new GuiStyle();
        var frame = harness.Frame(gui =>
        {
            gui.Label("before", null);
            gui.BackgroundColor = Color.Yellow;
            // An area given a style draws a Box of its own, and it does so at BeginArea: it takes
            // the yellow set just before, not the magenta set inside.
            gui.BeginArea(new Rect(0f, 0f, 500f, 400f), style);
            gui.BackgroundColor = Color.Magenta;
            gui.Button("after", null);
            gui.EndArea();
        });

        Assert.Equal(
            [(GuiDrawCommandKind.Label, Color.White), (GuiDrawCommandKind.Box, Color.Yellow), (GuiDrawCommandKind.Button, Color.Magenta)],
            frame.Select(command => (command.Kind, command.Background)));
        Assert.Equal(Color.White, harness.Frame(gui => gui.Label("next", null))[0].Background);
    }

    [Fact]
    public void Each_command_keeps_the_style_as_it_was_when_drawn()
    {
        // Built from the skin's button style as a separate copy; the last assertion relies on
        // this, expecting the skin's own font size to still be 0.
        var style = new GuiStyle(harness.Gui.Skin.Button) { FontSize = 25, NormalTextColor = Color.Yellow };
        var frame = harness.Frame(gui =>
        {
            gui.Button("big", style);
            // The same style object is changed between the two draws, so a command that merely
            // kept a reference would report 15 for both.
            style.FontSize = 15;
            style.Alignment = TextAnchor.MiddleCenter;
            gui.Button("small", style);
        });

        Assert.Equal(
            [(25, TextAnchor.UpperLeft), (15, TextAnchor.MiddleCenter)],
            frame.Select(command => (command.Style.FontSize, command.Style.Alignment)));
        Assert.All(frame, command => Assert.Equal(Color.Yellow, command.Style.TextColor));
        Assert.Equal(0, harness.Gui.Skin.Button.FontSize);
    }

    [Theory]
    [InlineData("Refresh", false, "Refresh")]
    [InlineData("join Game", false, null)]
    [InlineData("join Game", true, "join Game5")]
    [InlineData("inst", false, "")] // an image button matches by its image's name
    [InlineData("Players", false, null)] // labels are not buttons
    public void Buttons_are_found_by_text_or_prefix(string text, bool prefix, string? expected)
    {
        harness.Frame(gui =>
        {
            gui.Button(new GuiImage("inst", 64, 64), null);
            gui.Label("Players", null);
            gui.Button("Refresh", null);
            // Two buttons share the prefix "join Game"; the search returns the one drawn first.
            gui.Button("join Game5", null);
            gui.Button("join Game7", null);
        });

        var found = prefix
            ? harness.Gui.LastFrame.FindButtonStartingWith(text)
            : harness.Gui.LastFrame.FindButton(text);

        // Null means no button was found, while an empty string means one was found that has no
        // text, as with the image button.
        Assert.Equal(expected, found?.Text);
    }

    [Fact]
    public void Texts_lists_labels_buttons_and_boxes_in_drawing_order()
    {
        harness.Frame(gui =>
        {
            gui.BeginArea(new Rect(0f, 0f, 100f, 100f), new GuiStyle());
            gui.Button("Single Player", null);
            gui.Label("1", null);
            gui.Box(new Rect(0f, 0f, 10f, 10f), "note");
            // A button with neither image nor text adds nothing to the list, and neither does the
            // styled area's box.
            gui.Button((GuiImage?)null, null);
            gui.EndArea();
        });

        Assert.Equal(["Single Player", "1", "note"], harness.Gui.LastFrame.Texts());
    }
}
