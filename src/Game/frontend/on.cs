using NineRooms.Engine;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Frontend;

/// <summary>Loads the losing end scene when scene content calls <c>go</c> by name.</summary>
#pragma warning disable CS8981 // the scene content calls this component by its lower-case name
public sealed class on : Component
#pragma warning restore CS8981
{
    private void go() => SceneManager.LoadScene(SceneIndex.Lose);
}
