namespace NineRooms.Game.Match;

/// <summary>The inputs that went down in the frame of one input pass: moves and bomb aims by direction, and "where?".</summary>
[Flags]
public enum PassInput
{
    None = 0,
    // A move is bit (int)direction, an aim four bits further.
    MoveUp = 1,
    MoveDown = 2,
    MoveLeft = 4,
    MoveRight = 8,
    AimUp = 16,
    AimDown = 32,
    AimLeft = 64,
    AimRight = 128,
    AskWhere = 256,
}

/// <summary>The pass inputs by direction.</summary>
public static class PassInputs
{
    public static PassInput Move(Direction direction) => (PassInput)(1 << (int)direction);

    public static PassInput Aim(Direction direction) => (PassInput)(16 << (int)direction);
}

/// <summary>What one input pass did: whether it moved, and the room its bomb is aimed at when <see cref="Aimed"/>.</summary>
public readonly record struct PassResult(bool Moved, bool Aimed, int Target);
