using System.Buffers.Binary;

namespace NineRooms.Icons;

/// <summary>
/// Writes a Windows icon file holding one image per size: 32-bit bitmaps with their mask below 256 pixels, where every
/// reader of icons understands them, and PNG at 256, as Windows keeps its large icons.
/// </summary>
public static class IcoFile
{
    private const int DirectoryBytes = 6;
    private const int EntryBytes = 16;
    private const int BitmapHeaderBytes = 40;

    /// <summary>The icon file of these images: each a size and its RGBA pixels (top row first, not premultiplied).</summary>
    public static byte[] Encode(IReadOnlyList<(int Size, byte[] Rgba)> images, string software)
    {
        ArgumentNullException.ThrowIfNull(images);
        var encoded = images.Select(i => i.Size >= 256 ? PngFile.Encode(i.Size, i.Size, i.Rgba, software) : Bitmap(i.Size, i.Rgba)).ToList();
        var file = new byte[DirectoryBytes + (EntryBytes * images.Count) + encoded.Sum(e => e.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        var offset = DirectoryBytes + (EntryBytes * images.Count);
        for (var i = 0; i < images.Count; i++)
        {
            var entry = span[(DirectoryBytes + (EntryBytes * i))..];
            var size = images[i].Size;
            if (size is < 1 or > 256)
                throw new ArgumentException($"an icon's image is 1 to 256 pixels wide, not {size}", nameof(images));
            // 256 is written as 0, which the byte cannot hold.
            entry[0] = entry[1] = (byte)(size & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)encoded[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            encoded[i].CopyTo(span[offset..]);
            offset += encoded[i].Length;
        }

        return file;
    }

    /// <summary>A bitmap as icons keep it: its header (twice the height: the colours, then the mask), rows bottom first in BGRA, then a 1-bit mask.</summary>
    private static byte[] Bitmap(int size, byte[] rgba)
    {
        var maskRow = ((size + 31) / 32) * 4;
        var bitmap = new byte[BitmapHeaderBytes + (size * size * 4) + (maskRow * size)];
        var span = bitmap.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, BitmapHeaderBytes);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], size * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[14..], 32);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)((size * size * 4) + (maskRow * size)));
        var colours = span[BitmapHeaderBytes..];
        var mask = colours[(size * size * 4)..];
        for (var y = 0; y < size; y++)
        {
            var row = size - 1 - y;
            for (var x = 0; x < size; x++)
            {
                var from = ((y * size) + x) * 4;
                var to = ((row * size) + x) * 4;
                colours[to] = rgba[from + 2];
                colours[to + 1] = rgba[from + 1];
                colours[to + 2] = rgba[from];
                colours[to + 3] = rgba[from + 3];
                // Readers that ignore the alpha channel show the pixel only where the mask is clear.
                if (rgba[from + 3] == 0)
                    mask[(row * maskRow) + (x / 8)] |= (byte)(0x80 >> (x % 8));
            }
        }

        return bitmap;
    }
}
