namespace NineRooms.Engine.Tests.Fixtures;

internal static class Fluent
{
    /// <summary>Runs <paramref name="then"/> on the value and returns it, to finish building inside an expression.</summary>
    public static T Also<T>(this T value, Action<T> then)
    {
        then(value);
        return value;
    }
}
