using System.ComponentModel;

namespace NineRooms.Engine.Objects;

/// <summary>
/// Where assemblies declare, as they load, which frame steps their component types override: the engine's
/// generator writes the declarations at build time, so a scene's first build finds none by reflection (slow in the
/// first milliseconds of a natively compiled start).
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class FrameStepTable
{
    /// <summary>For generated code: <paramref name="steps"/> holds 1 for Update, 2 for LateUpdate, 4 for OnGui.</summary>
    public static void Declare(Type type, int steps)
    {
        ArgumentNullException.ThrowIfNull(type);
        FrameStepOverrides.Declare(type, (FrameSteps)steps);
    }

    /// <summary>The steps declared for <paramref name="type"/> (1 Update, 2 LateUpdate, 4 OnGui), or null when none were.</summary>
    public static int? Declared(Type type) => FrameStepOverrides.DeclaredSteps(type) is { } steps ? (int)steps : null;
}
