using NineRooms.Engine.Gui;

namespace NineRooms.Engine;

/// <summary>Image resources by name, as game code reads them; a missing name gives none.</summary>
public static class Resources
{
    private static readonly Dictionary<string, object> Images = new(StringComparer.Ordinal);

    public static void Register(string name, object image) => Images[name] = image;

    public static object? Load(string name) => Images.GetValueOrDefault(name);

    /// <summary>
    /// Paints now every image registered so far that is painted in memory when first drawn, so the first frame that
    /// shows one does not wait for it. For a run that draws, on a thread the frame waits for anyway (the world's
    /// background boot while the window opens); a headless run never calls it and never paints.
    /// </summary>
    public static void PaintImages()
    {
        foreach (var image in Images.Values)
        {
            if (image is GuiImage picture)
                _ = picture.Pixels;
        }
    }
}
