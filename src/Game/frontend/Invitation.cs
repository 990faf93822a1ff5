using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>What a host waiting for its friend shares: how to join this match, in the host's language.</summary>
public static class Invitation
{
    /// <param name="addresses">The addresses to join at, as the waiting panel shows them ("192.168.1.5 or 10.0.0.3").</param>
    /// <param name="joinCode">The relay's join code while there is one: a friend anywhere types it, so it comes first.</param>
    public static string For(string addresses, string? joinCode = null) =>
        joinCode is null ? GameText.Format(TextKey.Invitation, addresses) : GameText.Format(TextKey.InvitationWithCode, addresses, joinCode);
}
