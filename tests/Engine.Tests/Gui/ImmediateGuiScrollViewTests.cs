using System.Numerics;
using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

public sealed class ImmediateGuiScrollViewTests
{
    private static readonly Rect View = new(0f, 40f, 200f, 100f);

    private readonly GuiHarness harness = new();

    /// <summary>A 40-high header, then a scroll view filling the rest of a 200 x 140 area with five 50-high rows.</summary>
    private (Vector2 Position, int Clicked) List(GuiInput input, Vector2 position)
    {
        var clicked = -1;
        harness.Frame(input, gui =>
        {
            gui.BeginArea(new Rect(0f, 0f, 200f, 140f));
            gui.Button("header", null, GuiLayout.Height(40f));
            position = gui.BeginScrollView(position);
            for (var i = 0; i < 5; i++)
            {
                if (gui.Button($"row {i}", null, GuiLayout.Height(50f)))
                    clicked = i;
            }

            gui.EndScrollView();
            gui.EndArea();
        });
        return (position, clicked);
    }

    [Fact]
    public void Content_is_moved_by_the_scroll_position_and_clipped_to_the_view()
    {
        List(GuiHarness.MouseAt(default), new Vector2(0f, 30f));

        var rows = harness.Gui.LastFrame.Skip(1).ToArray();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => 10f + 50f * i), rows.Select(row => row.Rect.Y));
        Assert.All(rows, row => Assert.Equal(View, row.Clip));
        Assert.Equal(new Rect(0f, 40f, 200f, 20f), rows[0].VisibleRect);
    }

    [Theory]
    [InlineData(100f, 80f, -2f, 0f, 40f)] // wheel towards the user scrolls down
    [InlineData(100f, 80f, 1f, 40f, 20f)]
    [InlineData(100f, 80f, 2f, 30f, 0f)] // never above the top
    [InlineData(100f, 80f, -20f, 0f, 150f)] // never past the content seen last frame (250 - 100)
    [InlineData(100f, 20f, -2f, 10f, 10f)] // mouse over the header, not the view
    public void The_wheel_scrolls_while_the_mouse_is_over_the_view(
        float mouseX, float mouseY, float wheel, float start, float expected)
    {
        List(GuiHarness.MouseAt(default), new Vector2(0f, start));
        var input = GuiHarness.MouseAt(new Vector2(mouseX, mouseY)) with { ScrollDelta = wheel };

        var (position, _) = List(input, new Vector2(0f, start));

        Assert.Equal(new Vector2(0f, expected), position);
    }

    [Theory]
    [InlineData(45f, 1)] // row 1 spans 10..60 on screen; its visible part starts at the view's top
    [InlineData(30f, -1)] // row 0 and row 1 lie under the header here, clipped away
    public void Clipped_away_content_is_not_clickable(float y, int expected)
    {
        List(GuiHarness.MouseAt(default), new Vector2(0f, 80f));

        var (_, clicked) = List(GuiHarness.ClickAt(new Vector2(100f, y)), new Vector2(0f, 80f));

        Assert.Equal(expected, clicked);
    }
}
