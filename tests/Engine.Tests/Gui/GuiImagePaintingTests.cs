using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

public sealed class GuiImagePaintingTests
{
    /// <summary>A window's start paints the registered images ahead, each once, and the first frame only reads them.</summary>
    [Fact]
    public void Painting_ahead_paints_each_registered_image_once()
    {
        var painted = 0;
        var name = $"test-icon-{Guid.NewGuid():N}";
        var image = new GuiImage(name, 2, 1) { Paint = () => { painted++; return new byte[8]; } };
        Resources.Register(name, image);
        Resources.Register($"{name}-not-an-image", new object());

        Resources.PaintImages();
        Assert.Equal(1, painted);

        Assert.Equal(8, image.Pixels!.Length);
        Resources.PaintImages();
        Assert.Equal(1, painted);
    }
}
