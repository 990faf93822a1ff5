using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>What a host waiting for its friend shares: how to join this match, in the host's language.</summary>
public static class Invitation
{
    /// <param name="addresses">The addresses to join at, as the waiting panel shows them ("192.168.1.5 or 10.0.0.3").</param>
    public static string For(string addresses)
    {
        var invitation = GameText.Format(TextKey.Invitation, addresses);
        // A relay's join code belongs here: once a relay is configured, the invitation names it beside the addresses.
        return invitation;
    }
}
