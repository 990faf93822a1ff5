namespace NineRooms.Engine.Gui;

/// <summary>Makes the sizing options of layout controls.</summary>
public static class GuiLayout
{
    /// <summary>The control is exactly <paramref name="height"/> GUI units tall.</summary>
    public static GuiLayoutOption Height(float height) => new(GuiLayoutOptionKind.Height, height);

    /// <summary>The control is exactly <paramref name="width"/> GUI units wide (this wins over <see cref="ExpandWidth"/>).</summary>
    public static GuiLayoutOption Width(float width) => new(GuiLayoutOptionKind.Width, width);

    /// <summary>
    /// True (the default): the control fills the width left in its group; false: it is as wide as its text
    /// or image plus the style's horizontal padding.
    /// </summary>
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOptionKind.ExpandWidth, expand ? 1f : 0f);
}
