using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// The components of one kind a frame draws, gathered into a list kept from frame to frame: the same ones, in the
/// same order, as the world's <see cref="World.Visible{T}"/> (or <see cref="World.FindComponents{T}"/>), without the
/// garbage a query makes each frame, which would keep the collector's young heap growing while a window only waits.
/// </summary>
internal sealed class DrawnComponents<T>
    where T : Component
{
    private readonly List<T> found = [];

    /// <summary>Enabled components of active objects, in the order their objects became live; with <paramref name="visibleOnly"/> only those whose world scale is not 0 on any axis.</summary>
    public List<T> Of(World world, bool visibleOnly = true)
    {
        found.Clear();
        var objects = world.LiveObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy)
                continue;
            var components = o.Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is T c && c.IsActiveAndEnabled && (!visibleOnly || HasVisibleScale(c.Transform)))
                    found.Add(c);
            }
        }

        return found;
    }

    private static bool HasVisibleScale(Transform t)
    {
        var s = t.LossyScale;
        return s.X != 0f && s.Y != 0f && s.Z != 0f;
    }
}
