using NineRooms.Engine.Objects;

namespace NineRooms.Game.Scenes;

/// <summary>Destroys its object a number of seconds after it starts.</summary>
public sealed class DestroyAfter : Component
{
    public float Seconds { get; set; } = 5f;

    protected override void Start() => GameObject.Destroy(GameObject, Seconds);
}
