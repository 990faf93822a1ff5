namespace NineRooms.Engine.Desktop.Drawing;

/// <summary>
/// Puts a frame's opaque shapes, in drawing order, into drawing layers. An outline and a face drawn after it meet at
/// one depth along their shared edges, and the later one wins; so a shape over an outlined one goes a layer after it,
/// and never a layer before any shape ahead of it that it overlaps. Each layer draws its shapes, then their outlines:
/// the window looks as if every shape had been drawn with its outline, one after the other, in a few draws.
/// </summary>
internal sealed class OutlineLayers
{
    private PixelRect[] areas = new PixelRect[64];
    private bool[] outlined = new bool[64];
    private int[] layers = new int[64];

    public int Count { get; private set; }

    /// <summary>How many layers this frame has (0 when nothing is drawn).</summary>
    public int Deepest { get; private set; }

    public void Begin()
    {
        Count = 0;
        Deepest = 0;
    }

    /// <summary>The next shape: where it may draw, whether it has an outline, and whether it is drawn at all this frame.</summary>
    public void Add(PixelRect area, bool hasOutline, bool drawn)
    {
        if (Count == layers.Length)
        {
            Array.Resize(ref areas, Count * 2);
            Array.Resize(ref outlined, Count * 2);
            Array.Resize(ref layers, Count * 2);
        }

        var layer = 0;
        if (drawn)
        {
            layer = 1;
            for (var i = 0; i < Count; i++)
            {
                // Only a shape that could raise the layer is worth the overlap test.
                if (layers[i] == 0 || (outlined[i] ? layers[i] + 1 : layers[i]) <= layer || !areas[i].Overlaps(area))
                    continue;
                layer = outlined[i] ? layers[i] + 1 : layers[i];
            }

            Deepest = Math.Max(Deepest, layer);
        }

        areas[Count] = area;
        outlined[Count] = hasOutline;
        layers[Count] = layer;
        Count++;
    }

    /// <summary>The layer of the shape added <paramref name="index"/>th, from 1; 0 when it is not drawn.</summary>
    public int LayerOf(int index) => layers[index];
}
