namespace NineRooms.Engine;

/// <summary>Image resources by name, as game code reads them; a missing name gives none.</summary>
public static class Resources
{
    private static readonly Dictionary<string, object> Images = new(StringComparer.Ordinal);

    public static void Register(string name, object image) => Images[name] = image;

    public static object? Load(string name) => Images.GetValueOrDefault(name);
}
