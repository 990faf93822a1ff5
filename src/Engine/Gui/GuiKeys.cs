namespace NineRooms.Engine.Gui;

/// <summary>The keys that move the keyboard focus and press the focused control, as one GUI frame sees them.</summary>
[Flags]
public enum GuiKeys
{
    None = 0,

    /// <summary>Tab: the next control in drawing order, back to the first after the last.</summary>
    Next = 1,

    /// <summary>Shift+Tab: the control before, back to the last before the first.</summary>
    Previous = 2,

    /// <summary>An arrow key: the nearest control that way.</summary>
    Up = 4,

    Down = 8,

    /// <summary>Left and right move a focused slider instead.</summary>
    Left = 16,

    Right = 32,

    /// <summary>Enter or Space: presses the focused control.</summary>
    Press = 64,

    /// <summary>Enter alone (also in <see cref="Press"/>): a text field, which types Space, is done with it.</summary>
    Enter = 128,
}
