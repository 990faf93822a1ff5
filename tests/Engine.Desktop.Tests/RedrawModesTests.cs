/*
 * Pins down how a redraw mode is chosen in two steps: Parse reads a setting that may be null, and
 * Resolve turns Auto into a concrete mode by whether the buffers keep their pixels.
 */
namespace NineRooms.Engine.Desktop.Tests;

public sealed class RedrawModesTests
{
    [Theory]
    [InlineData("changes", RedrawMode.Changes)]
    [InlineData("full", RedrawMode.Full)]
    [InlineData("everything", RedrawMode.Everything)]
    [InlineData(null, RedrawMode.Auto)]
    [InlineData("", RedrawMode.Auto)]
    [InlineData("FULL", RedrawMode.Auto)]
    public void The_environment_names_a_mode_or_leaves_it_to_the_renderer(string? value, RedrawMode expected) =>
        Assert.Equal(expected, RedrawModes.Parse(value));

    /// <summary>
    /// Auto alone follows the flag in these rows; a mode asked for by name comes back unchanged,
    /// even Changes without kept buffers.
    /// </summary>
    [Theory]
    [InlineData(RedrawMode.Auto, true, RedrawMode.Changes)]
    [InlineData(RedrawMode.Auto, false, RedrawMode.Full)]
    [InlineData(RedrawMode.Full, true, RedrawMode.Full)]
    [InlineData(RedrawMode.Everything, true, RedrawMode.Everything)]
    [InlineData(RedrawMode.Changes, false, RedrawMode.Changes)]
    public void A_window_left_to_the_renderer_keeps_its_own_picture_where_the_buffers_do_not(RedrawMode asked, bool buffersKeepPixels, RedrawMode used) =>
        Assert.Equal(used, RedrawModes.Resolve(asked, buffersKeepPixels));
}
