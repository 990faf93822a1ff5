/*
 * Links scene content to the losing scene by name alone, so renaming the class or its method
 * breaks the link without a compile error.
 */
using NineRooms.Engine;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Frontend;

/// <summary>Loads the losing end scene when scene content calls <c>go</c> by name.</summary>
#pragma warning disable CS8981 // the scene content calls this component by its lower-case name
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "Scene content names this component on.")]
public sealed class on : Component
#pragma warning restore CS8981
{
    /// <summary>
    /// Loads by build index, 1 here, which must match the scene order.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Scene content calls it by name on the component.")]
    private void go() => SceneManager.LoadScene(SceneIndex.Lose);
}
