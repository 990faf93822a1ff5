namespace NineRooms.Game.Match.Computer;

/// <summary>
/// How a thinking computer plays a whole match. Normal draws its temper when the match starts, as people play
/// one way one evening and another the next; Hard always thinks.
/// </summary>
public enum Temper
{
    /// <summary>The look-ahead over the belief: every action weighed, its own exposure counted.</summary>
    Thinker,

    /// <summary>Holds a room and throws into the room next to it where it believes the person is; after a while it moves one room towards the person.</summary>
    Guard,

    /// <summary>Goes straight for the person's start room and throws into it; then goes after where the person's bombs land, and guards in between.</summary>
    Rusher,
}
