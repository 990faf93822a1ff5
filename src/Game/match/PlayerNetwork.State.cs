using NineRooms.Game.Net;
using NineRooms.Networking.Serialization;

namespace NineRooms.Game.Match;

// The synchronised variables (ppos, Informations, _isPaused: bits 1, 2 and 4, in that order on the wire) are declared
// with the fields; the build writes their properties and the state writer and reader. Here: the record's wire form.
public sealed partial class PlayerNetwork
{
    public static void _WritePlayerInformations_None(NetworkWriter writer, PlayerInformations value)
    {
        writer.WritePackedInt32(value.Kills);
        writer.WritePackedInt32(value.Deaths);
        writer.WritePackedInt32(value.Damages);
        writer.WriteString(value.positions);
    }

    /// <summary>
    /// Initialisers run in the order written, so these lines must keep the order of
    /// _WritePlayerInformations_None.
    /// </summary>
    public static PlayerInformations _ReadPlayerInformations_None(NetworkReader reader) => new()
    {
        Kills = reader.ReadPackedInt32(),
        Deaths = reader.ReadPackedInt32(),
        Damages = reader.ReadPackedInt32(),
        positions = reader.ReadString(),
    };
}
