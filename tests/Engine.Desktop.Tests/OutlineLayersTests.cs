using NineRooms.Engine.Desktop.Drawing;

namespace NineRooms.Engine.Desktop.Tests;

public sealed class OutlineLayersTests
{
    // Shapes in drawing order, "x,y,w,h" with "+" when outlined and "-" when not drawn this frame.
    [Theory]
    [InlineData("0,0,10,10+ | 20,0,10,10+ | 40,0,10,10+", "1 1 1")] // apart: one layer
    [InlineData("0,0,10,10+ | 5,5,10,10", "1 2")] // over an outlined shape: after its outline
    [InlineData("0,0,10,10 | 5,5,10,10+", "1 1")] // over a shape without one: the same layer
    [InlineData("0,0,10,10+ | 5,0,10,10+ | 12,0,10,10", "1 2 3")] // a chain of outlines
    [InlineData("0,0,10,10+ | 5,0,10,10 | 12,0,10,10", "1 2 2")] // never before a shape ahead of it that it overlaps
    [InlineData("0,0,10,10+ | 40,0,10,10+ | 5,0,10,10 | 45,0,10,10+ | 47,0,3,3", "1 1 2 2 3")] // apart again: layers shared
    [InlineData("0,0,10,10+- | 5,5,10,10", "0 1")] // a shape not drawn raises nothing
    public void A_shape_comes_after_the_outlines_it_overlaps_and_with_or_after_the_shapes_before_it(string shapes, string expected)
    {
        var layers = new OutlineLayers();
        layers.Begin();
        foreach (var shape in shapes.Split('|', StringSplitOptions.TrimEntries))
        {
            var numbers = shape.TrimEnd('+', '-').Split(',').Select(int.Parse).ToArray();
            layers.Add(new PixelRect(numbers[0], numbers[1], numbers[2], numbers[3]), shape.Contains('+', StringComparison.Ordinal), !shape.EndsWith('-'));
        }

        var seen = string.Join(' ', Enumerable.Range(0, layers.Count).Select(layers.LayerOf));
        Assert.Equal(expected, seen);
        Assert.Equal(expected.Split(' ').Select(int.Parse).Max(), layers.Deepest);
    }

    [Fact]
    public void A_new_frame_starts_from_no_layers_and_grows_past_its_first_room()
    {
        var layers = new OutlineLayers();
        layers.Begin();
        for (var i = 0; i < 200; i++)
            layers.Add(new PixelRect(i, 0, 2, 2), hasOutline: true, drawn: true);
        Assert.Equal(200, layers.Deepest);

        layers.Begin();
        layers.Add(new PixelRect(0, 0, 2, 2), hasOutline: true, drawn: true);
        Assert.Equal((1, 1), (layers.Count, layers.Deepest));
    }
}
