namespace NineRooms.Game.Match.Computer;

/// <summary>One action of a seat: a move one room in <see cref="Direction"/>, or a bomb thrown into the room there.</summary>
public readonly record struct SeatAction(bool IsBomb, Direction Direction)
{
    public static SeatAction Move(Direction direction) => new(false, direction);

    public static SeatAction Bomb(Direction direction) => new(true, direction);

    /// <summary>The same action as the keys of one input pass.</summary>
    public PassInput AsPassInput() => IsBomb ? PassInputs.Aim(Direction) : PassInputs.Move(Direction);
}
