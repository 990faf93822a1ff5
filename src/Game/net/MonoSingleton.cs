using NineRooms.Engine;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Net;

/// <summary>Publishes the live component of type T: the last one created in the running world.</summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    public static T? Instance => World.RunningOrNull?.GetSingleton<T>();

    protected override void Awake() => World!.SetSingleton((T)this);
}
