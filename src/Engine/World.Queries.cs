using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;

namespace NineRooms.Engine;

// Finding objects and components, and what a player sees now.
public sealed partial class World
{
    /// <summary>Active objects with the tag, in the order they became live.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag) =>
        liveObjects.Where(o => o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed).ToArray();

    public GameObject? Find(string name) => liveObjects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed);

    /// <summary>Enabled components of active objects, in the order their objects became live.</summary>
    public IEnumerable<T> FindComponents<T>() where T : class =>
        liveObjects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy)
            .SelectMany(o => o.Components)
            .Where(c => c.IsActiveAndEnabled)
            .OfType<T>();

    /// <summary>
    /// Fills <paramref name="found"/> with what <see cref="FindComponents{T}"/> (or, with <paramref name="visibleOnly"/>,
    /// <see cref="Visible{T}"/>) yields, in the same order, without the garbage a query makes: for callers that ask
    /// every frame, keeping their list.
    /// </summary>
    public void CollectComponents<T>(List<T> found, bool visibleOnly) where T : Component
    {
        ArgumentNullException.ThrowIfNull(found);
        found.Clear();
        foreach (var o in liveObjects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
                continue;
            foreach (var component in o.ComponentList)
            {
                if (component is T c && c.IsActiveAndEnabled && (!visibleOnly || HasVisibleScale(c.Transform)))
                    found.Add(c);
            }
        }
    }

    /// <summary>Texts a player sees now: visible text widgets, on-screen button labels and the GUI's labels and buttons of the last frame.</summary>
    public IEnumerable<string> DrawnTexts() =>
        Visible<UiText>().Select(t => t.Text)
            .Concat(Visible<OnScreenButton>().Select(b => b.Label))
            .Where(t => t.Length > 0)
            .Concat(Gui.LastFrame.Texts());

    /// <summary>Components of type T that draw: enabled, on an active object whose world scale is not 0 on any axis.</summary>
    public IEnumerable<T> Visible<T>() where T : Component =>
        FindComponents<T>().Where(c => HasVisibleScale(c.Transform));

    private static bool HasVisibleScale(Transform t)
    {
        var s = t.LossyScale;
        return s.X != 0f && s.Y != 0f && s.Z != 0f;
    }
}
