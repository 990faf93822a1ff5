namespace NineRooms.Engine.Desktop;

/// <summary>A window's icon: the sizes it comes in (pixels, square) and what paints one size as RGBA pixels, top row first.</summary>
public sealed record WindowIcon(IReadOnlyList<int> Sizes, Func<int, byte[]> Paint);
