namespace NineRooms.Engine.Rendering;

/// <summary>Named colour properties of a renderer; "_Color" is the main colour.</summary>
public sealed class Material
{
    public const string MainColor = "_Color";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public void SetColor(string property, Color color) => colors[property] = color;

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.White;
}
