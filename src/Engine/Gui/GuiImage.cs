namespace NineRooms.Engine.Gui;

/// <summary>A named image that a backend knows how to draw; the GUI only reads its size.</summary>
public sealed class GuiImage
{
    private byte[]? pixels;
    private Func<byte[]>? paint;

    /// <param name="name">The resource name the backend draws by.</param>
    /// <param name="width">Natural width in pixels.</param>
    /// <param name="height">Natural height in pixels.</param>
    public GuiImage(string name, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }

    /// <summary>The resource name the backend draws by.</summary>
    public string Name { get; }

    /// <summary>Natural width in pixels.</summary>
    public int Width { get; }

    /// <summary>Natural height in pixels.</summary>
    public int Height { get; }

    /// <summary>Drawn in place of the picture by a backend that has no picture for <see cref="Name"/>.</summary>
    public string Caption { get; init; } = "";

    /// <summary>
    /// The picture itself, when it is made in memory: <see cref="Width"/> × <see cref="Height"/> pixels, row by row from
    /// the top, four bytes each (red, green, blue, alpha). Null when the backend finds the picture by <see cref="Name"/>.
    /// </summary>
    public byte[]? Pixels
    {
        get
        {
            if (paint is { } painter)
            {
                paint = null;
                pixels = Checked(painter());
            }

            return pixels;
        }

        init => pixels = Checked(value);
    }

    /// <summary>
    /// Makes <see cref="Pixels"/> the first time they are read, in place of giving them: a run that never draws the
    /// image (headless) never pays for painting it.
    /// </summary>
    public Func<byte[]>? Paint
    {
        init => paint = value;
    }

    private byte[]? Checked(byte[]? value)
    {
        if (value is not null && value.Length != Width * Height * 4)
            throw new ArgumentException($"{Name}: {Width}x{Height} pixels need {Width * Height * 4} bytes, not {value.Length}.", nameof(value));
        return value;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
