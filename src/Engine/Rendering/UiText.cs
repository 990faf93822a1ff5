using System.Numerics;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Rendering;

/// <summary>
/// A text widget drawn over the 3D view. <see cref="Anchor"/> places it as a fraction of the screen
/// (0,0 top left, 1,1 bottom right) and <see cref="Alignment"/> says which point of the text sits there.
/// </summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";

    public int FontSize { get; set; } = 28;

    public Color Color { get; set; } = Color.White;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.1f);

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
