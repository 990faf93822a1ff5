using NineRooms.Engine.Objects;

namespace NineRooms.Game.Frontend;

/// <summary>Placeholder kept in the scenes; there are no adverts.</summary>
public sealed class AdManager : Component
{
}
