using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;

namespace NineRooms.Game.Scenes;

/// <summary>One room of the board as drawn: whether it is the local player's room, and whether it shows footprints.</summary>
public sealed class RoomView : Component
{
    public int Room { get; set; }

    public Color BaseFloor { get; set; } = Palette.Floor;

    public MeshRenderer? Floor { get; set; }

    public List<MeshRenderer> Walls { get; } = [];

    public List<MeshRenderer> Number { get; } = [];

    public GameObject? Footprints { get; set; }

    public bool IsHighlighted { get; private set; }

    public bool ShowsFootprints => Footprints?.ActiveSelf ?? false;

    /// <summary>Gold floor, walls and a dark number for the room the local player stands in; slate for the others.</summary>
    public void SetHighlighted(bool highlighted)
    {
        if (highlighted == IsHighlighted)
            return;
        IsHighlighted = highlighted;
        if (Floor is not null)
            Floor.Material.Color = highlighted ? Palette.YourFloor : BaseFloor;
        foreach (var wall in Walls)
            wall.Material.Color = highlighted ? Palette.YourWall : Palette.Wall;
        foreach (var bar in Number)
            bar.Material.Color = highlighted ? Palette.YourDigit : Palette.Digit;
    }

    public void SetFootprints(bool shown)
    {
        if (Footprints is not null && Footprints.ActiveSelf != shown)
            Footprints.SetActive(shown);
    }
}
