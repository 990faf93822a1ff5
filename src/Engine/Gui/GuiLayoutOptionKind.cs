namespace NineRooms.Engine.Gui;

/// <summary>What a <see cref="GuiLayoutOption"/> asks of the layout.</summary>
public enum GuiLayoutOptionKind
{
    /// <summary>A fixed width in GUI units.</summary>
    Width,

    /// <summary>A fixed height in GUI units.</summary>
    Height,

    /// <summary>Whether the control fills the width left in its group (value 1) or fits its content (value 0).</summary>
    ExpandWidth,
}
