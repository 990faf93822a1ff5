namespace NineRooms.Engine.Gui;

public sealed partial class ImmediateGui
{
    /// <summary>
    /// Whether the next control drawn in the open group will have the keyboard focus: known before it is drawn, so a
    /// text field can show in this frame what is typed into it in this frame.
    /// </summary>
    public bool NextControlFocused
    {
        get
        {
            if (!Focusable || !inFrame)
                return false;
            var group = Top;
            return focusId is not { } focused || focused == (HashCode.Combine(group.Scope, group.Controls) & int.MaxValue);
        }
    }

    /// <summary>
    /// A text field showing <paramref name="text"/> in <paramref name="rect"/> (GUI units, relative as for
    /// <see cref="Label(Rect, string, GuiStyle?)"/>). It takes the keyboard focus as a button does (Tab, the arrows, a
    /// click), and what is typed belongs to it while it has the focus: Space and Enter never press it, and Left and
    /// Right stay with it. Null style: the skin's box style.
    /// </summary>
    public GuiFieldUse TextField(Rect rect, string text, GuiStyle? style = null)
    {
        var group = Top;
        var screenRect = rect.Offset(group.Origin);
        var focused = Enrol(screenRect, takesLeftRight: true, out var id);
        var clicked = TrackButton(screenRect, group.Clip, out var hovered, out var pressed);
        if (clicked)
        {
            Focus(id);
            focused = id >= 0;
        }

        var entered = focused && (Input.Keys & GuiKeys.Enter) != 0 && !clickTaken;
        // Enter, and the Space typed into the field, are the field's: no other control presses for them.
        if (focused && (Input.Keys & GuiKeys.Press) != 0)
            clickTaken = true;
        Record(GuiDrawCommandKind.Button, screenRect, text ?? "", style ?? Skin.Box, group.Clip, null, hovered, pressed, focused);
        return new GuiFieldUse(focused, clicked, entered);
    }
}

/// <summary>What the person did with a text field in one frame.</summary>
/// <param name="Focused">It has the keyboard focus: what is typed goes into it.</param>
/// <param name="Clicked">A press that started on it was released on it.</param>
/// <param name="Entered">Enter went down while it had the focus.</param>
public readonly record struct GuiFieldUse(bool Focused, bool Clicked, bool Entered);
