using NineRooms.Engine.Desktop.Drawing;

namespace NineRooms.Engine.Desktop.Tests;

public sealed class ChangeListTests
{
    [Fact]
    public void An_item_unchanged_in_its_place_gives_back_its_last_area_and_a_changed_one_does_not()
    {
        var list = new ChangeList<int>();
        list.Begin();
        list.Add(7, new PixelRect(10, 10, 5, 5));
        list.Add(8, new PixelRect(40, 40, 5, 5));

        list.Begin();
        Assert.True(list.TryPreviousArea(7, out var same));
        Assert.Equal(new PixelRect(10, 10, 5, 5), same);
        list.Add(7, same);
        // Another item in the second place: its area is worked out anew.
        Assert.False(list.TryPreviousArea(9, out _));
        list.Add(9, new PixelRect(40, 40, 5, 5));
        // Past the last frame's items there is nothing to reuse.
        Assert.False(list.TryPreviousArea(8, out _));
        list.Add(8, new PixelRect(70, 70, 5, 5));

        Assert.Equal(new PixelRect(40, 40, 35, 35), list.Changed());
    }
}
