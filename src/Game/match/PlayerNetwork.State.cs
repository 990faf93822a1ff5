/*
 * Keeps the trail, the statistics and the turn flag synchronised between the machines. Each
 * property setter hands its field and its bit to the base class, which tracks changes in
 * SyncVarDirtyBits. OnSerialize writes either the full state or a mask with the marked values, and
 * OnDeserialize reads them back in the same order. The trail and the turn flag also run a hook
 * when they arrive.
 */
using NineRooms.Game.Net;
using NineRooms.Networking.Serialization;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    /// <summary>
    /// One bit per value, so a mask can name any mix: trail and turn flag together give 1 + 4 = 5.
    /// Both machines must agree on them.
    /// </summary>
    public const ulong PposBit = 1;
    public const ulong InformationsBit = 2;
    public const ulong IsPausedBit = 4;

    public string Networkppos
    {
        get => ppos;
        // Null is stored as an empty trail. Assigning the field ppos directly would bypass both
        // the bit and the hook.
        set => SetSyncVarWithHook(value ?? "", ref ppos, PposBit, OnPosChanged, StringComparer.Ordinal);
    }

    public PlayerInformations NetworkInformations
    {
        // Hands out a new object, not the stored one; to change the statistics, assign a whole
        // record back.
        get => new(Informations);
        set => SetSyncVar(value, ref Informations, InformationsBit);
    }

    public bool Network_isPaused
    {
        get => _isPaused;
        set => SetSyncVarWithHook(value, ref _isPaused, IsPausedBit, OnLifeChanged);
    }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        var changed = base.OnSerialize(writer, initialState);
        if (initialState)
        {
            // A full state carries no mask, so the reader relies on this order alone.
            writer.WriteString(ppos);
            _WritePlayerInformations_None(writer, Informations);
            writer.WriteBool(_isPaused);
            return true;
        }

        // Written even when it is 0, because the reader always expects it first. With mask 5 the
        // trail follows, then the turn flag, and no statistics.
        writer.WritePackedUInt64(SyncVarDirtyBits);
        if ((SyncVarDirtyBits & PposBit) != 0)
        {
            writer.WriteString(ppos);
            changed = true;
        }

        if ((SyncVarDirtyBits & InformationsBit) != 0)
        {
            _WritePlayerInformations_None(writer, Informations);
            changed = true;
        }

        if ((SyncVarDirtyBits & IsPausedBit) != 0)
        {
            writer.WriteBool(_isPaused);
            changed = true;
        }

        return changed;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);
        if (initialState)
        {
            ApplyPpos(reader);
            NetworkInformations = _ReadPlayerInformations_None(reader);
            ApplyIsPaused(reader);
            return;
        }

        var mask = reader.ReadPackedUInt64();
        if ((mask & PposBit) != 0)
            ApplyPpos(reader);
        if ((mask & InformationsBit) != 0)
            NetworkInformations = _ReadPlayerInformations_None(reader);
        if ((mask & IsPausedBit) != 0)
            ApplyIsPaused(reader);
    }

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

    // The hook runs before the property is set; the hook stores through the property itself.
    private void ApplyPpos(NetworkReader reader)
    {
        var text = reader.ReadString() ?? "";
        OnPosChanged(text);
        Networkppos = text;
    }

    private void ApplyIsPaused(NetworkReader reader)
    {
        var value = reader.ReadBool();
        // Called directly, so done is cleared and the status text set even when the received value
        // equals the stored one.
        OnLifeChanged(value);
        Network_isPaused = value;
    }
}
