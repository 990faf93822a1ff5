namespace NineRooms.Engine.Gui;

/// <summary>Space in GUI units between a control's edges and its content (text or image).</summary>
public readonly record struct GuiPadding(float Left, float Right, float Top, float Bottom)
{
    /// <summary>Left + Right, in GUI units.</summary>
    public float Horizontal => Left + Right;

    /// <summary>Top + Bottom, in GUI units.</summary>
    public float Vertical => Top + Bottom;
}
