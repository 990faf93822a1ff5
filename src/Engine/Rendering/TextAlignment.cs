namespace NineRooms.Engine.Rendering;

/// <summary>Horizontal alignment of a text widget around its anchor.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
