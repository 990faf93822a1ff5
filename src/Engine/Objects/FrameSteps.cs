using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace NineRooms.Engine.Objects;

/// <summary>The per-frame steps a component type has its own code for.</summary>
[Flags]
internal enum FrameSteps
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    OnGui = 4,
}

/// <summary>
/// Finds, once per component type, which frame steps it overrides, so the frame skips the empty ones: most
/// components of a scene need one step or none, and calling the rest costs every frame.
/// </summary>
internal static class FrameStepOverrides
{
    // Most types' steps are declared when their assembly loads (FrameStepTable); the rest (generic types, tests'
    // own) are found by reflection once. Boxed values in a plain dictionary: its code for reference types is
    // precompiled, one keyed to this enum is compiled at start-up.
    private static readonly Dictionary<Type, object> ByType = [];
    private static readonly HashSet<Type> DeclaredTypes = [];
    private static readonly Lock Gate = new();

    public static FrameSteps Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        lock (Gate)
        {
            if (!ByType.TryGetValue(type, out var steps))
                ByType[type] = steps = Find(type);
            return (FrameSteps)steps;
        }
    }

    /// <summary>Takes a type's steps as its assembly declares them (written at build time), so none is looked for.</summary>
    internal static void Declare(Type type, FrameSteps steps)
    {
        lock (Gate)
        {
            ByType[type] = steps;
            DeclaredTypes.Add(type);
        }
    }

    internal static FrameSteps? DeclaredSteps(Type type)
    {
        lock (Gate)
            return DeclaredTypes.Contains(type) ? (FrameSteps)ByType[type] : null;
    }

    private static FrameSteps Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        var steps = FrameSteps.None;
        if (Overrides(type, nameof(Component.Update)))
            steps |= FrameSteps.Update;
        if (Overrides(type, nameof(Component.LateUpdate)))
            steps |= FrameSteps.LateUpdate;
        if (Overrides(type, nameof(Component.OnGui)))
            steps |= FrameSteps.OnGui;
        return steps;
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name)
    {
        try
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return method is null || method.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            // Unsure: calling an empty step is only slower, skipping a real one would be wrong.
            return true;
        }
    }
}
