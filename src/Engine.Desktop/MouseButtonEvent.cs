using System.Numerics;

namespace NineRooms.Engine.Desktop;

/// <summary>The left mouse button went down (or up) with the pointer at <paramref name="Position"/>, in window units.</summary>
internal readonly record struct MouseButtonEvent(bool Down, Vector2 Position);
