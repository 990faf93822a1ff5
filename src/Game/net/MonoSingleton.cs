using NineRooms.Engine;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Net;

/// <summary>Publishes the live component of type T: the last one created in the running world.</summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "Each component type publishes its own instance, as the game reads it: GameManager.Instance.")]
    public static T? Instance => World.RunningOrNull?.GetSingleton<T>();

    protected override void Awake() => World!.SetSingleton((T)this);
}
