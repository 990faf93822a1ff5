namespace NineRooms.Game.Session;

/// <summary>
/// A bomb the joining player threw that the host has not yet seen land and hand over: the match it was thrown in, the
/// room the player's pass ended in, and the room it was thrown into. Kept with the seat's ticket, so the same game
/// started again can make the throw the person saw fly.
/// </summary>
public readonly record struct ThrowInFlight(int Match, int Room, int Target);
