namespace NineRooms.Fuzz;

/// <summary>Something that must hold for every input did not.</summary>
public sealed class PropertyException(string message) : Exception(message);

public static class Must
{
    /// <summary>Fails with <paramref name="what"/> unless <paramref name="condition"/> holds.</summary>
    public static void Hold(bool condition, string what)
    {
        if (!condition)
            throw new PropertyException(what);
    }
}
