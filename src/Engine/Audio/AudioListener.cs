using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Audio;

/// <summary>Marks where the world is heard from; only its enabled flag matters to the game.</summary>
public sealed class AudioListener : Component
{
}
