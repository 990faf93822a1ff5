using NineRooms.Game.Net;
using NineRooms.Networking.Serialization;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    public const ulong PposBit = 1;
    public const ulong InformationsBit = 2;
    public const ulong IsPausedBit = 4;

    // The three values in their order on the wire; the initial state carries them all.
    private const ulong StateBits = PposBit | InformationsBit | IsPausedBit;

    public string Networkppos
    {
        get => ppos;
        set => SetSyncVarWithHook(value ?? "", ref Model.OpponentTrail, PposBit, OnPosChanged, StringComparer.Ordinal);
    }

    public PlayerInformations NetworkInformations
    {
        get => new(Informations);
        set => SetSyncVar(value, ref Informations, InformationsBit);
    }

    public bool Network_isPaused
    {
        get => _isPaused;
        set => SetSyncVarWithHook(value, ref Model.Waiting, IsPausedBit, OnLifeChanged);
    }

    /// <summary>The initial state: the three values; a delta: the whole change mask, then the values it marks.</summary>
    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        var changed = base.OnSerialize(writer, initialState);
        var bits = initialState ? StateBits : SyncVarDirtyBits;
        if (!initialState)
            writer.WritePackedUInt64(bits);
        if ((bits & PposBit) != 0)
            writer.WriteString(ppos);
        if ((bits & InformationsBit) != 0)
            _WritePlayerInformations_None(writer, Informations);
        if ((bits & IsPausedBit) != 0)
            writer.WriteBool(_isPaused);
        return initialState || changed || (bits & StateBits) != 0;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);
        var bits = initialState ? StateBits : reader.ReadPackedUInt64();
        // Each hook runs before its property is set; the hook stores through the property itself. Other bits are ignored.
        if ((bits & PposBit) != 0)
        {
            var text = reader.ReadString() ?? "";
            OnPosChanged(text);
            Networkppos = text;
        }

        if ((bits & InformationsBit) != 0)
            NetworkInformations = _ReadPlayerInformations_None(reader);
        if ((bits & IsPausedBit) != 0)
        {
            var value = reader.ReadBool();
            OnLifeChanged(value);
            Network_isPaused = value;
        }
    }

    public static void _WritePlayerInformations_None(NetworkWriter writer, PlayerInformations value)
    {
        writer.WritePackedInt32(value.Kills);
        writer.WritePackedInt32(value.Deaths);
        writer.WritePackedInt32(value.Damages);
        writer.WriteString(value.positions);
    }

    public static PlayerInformations _ReadPlayerInformations_None(NetworkReader reader) => new()
    {
        Kills = reader.ReadPackedInt32(),
        Deaths = reader.ReadPackedInt32(),
        Damages = reader.ReadPackedInt32(),
        positions = reader.ReadString(),
    };
}
