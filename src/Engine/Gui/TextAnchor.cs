namespace NineRooms.Engine.Gui;

/// <summary>Where a control's text sits inside its rectangle (after padding).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
