using NineRooms.Engine;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The board's colours, in one place so each kind of thing keeps its own: slate rooms, your room and figure in gold,
/// what you learned about the opponent in red-brown prints, your bomb's burst cold (cyan), the opponent's hot (red and
/// orange), a hit white and magenta whoever threw it, and the opponent's room as a violet pin under the blinking ball.
/// </summary>
public static class Palette
{
    public static readonly Color Floor = new(74, 84, 104);
    public static readonly Color FloorAlternate = new(84, 95, 116);
    public static readonly Color Wall = new(148, 156, 176);
    public static readonly Color Digit = new(222, 226, 236);

    public static readonly Color YourFloor = new(226, 168, 52);
    public static readonly Color YourWall = new(250, 214, 120);
    public static readonly Color YourDigit = new(70, 44, 10);
    public static readonly Color YourFigure = new(255, 186, 32);
    public static readonly Color YourFigureHead = new(255, 232, 170);
    public static readonly Color YourRing = new(255, 236, 120);

    public static readonly Color Footprint = new(120, 34, 34);

    public static readonly Color Bomb = new(52, 52, 64);
    public static readonly Color Fuse = new(230, 200, 150);
    public static readonly Color Spark = new(255, 240, 120);
    public static readonly Color BombShadow = new(0, 0, 0, 110);

    public static readonly Color YourBurst = new(90, 230, 255);
    public static readonly Color YourBurstCore = new(225, 250, 255);
    public static readonly Color TheirBurst = new(255, 70, 30);
    public static readonly Color TheirBurstCore = new(255, 190, 40);
    public static readonly Color HitBurst = new(255, 60, 210);
    public static readonly Color HitBurstCore = new(255, 255, 255);

    public static readonly Color Flash = new(255, 248, 210);

    public static readonly Color MarkerPin = new(170, 80, 255);
}
