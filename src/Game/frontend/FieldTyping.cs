using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;

namespace NineRooms.Game.Frontend;

/// <summary>
/// What is being typed into one text field. The field takes typing as soon as it has the keyboard focus (by Tab, an
/// arrow or a click), starting from the value it shows; Enter, a press elsewhere or the focus moving on ends the
/// typing and hands back what was typed. After Enter or a press elsewhere the field keeps the focus, and a key typed
/// there (or a click on it) starts the typing again.
/// </summary>
public sealed class FieldTyping(int maxLength)
{
    private bool held;

    /// <summary>Whether the field takes what is typed.</summary>
    public bool Editing { get; private set; }

    /// <summary>What is typed so far, while <see cref="Editing"/>.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>
    /// One frame of the field, before it is drawn: <paramref name="focused"/> as the GUI will draw it
    /// (<see cref="ImmediateGui.NextControlFocused"/>), <paramref name="pressedOn"/> and <paramref name="pressedElsewhere"/>
    /// for a mouse press on the field or anywhere else, <paramref name="start"/> the value typing starts from.
    /// Returns what was typed when the typing ends in this frame (null otherwise), and whether Enter ended it.
    /// </summary>
    public (string? Left, bool ByEnter) Step(bool focused, bool pressedOn, bool pressedElsewhere, InputState input, string start)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(start);
        if (!focused || pressedElsewhere)
        {
            // A press elsewhere ends the typing, though the focus stays (a press on nothing moves no focus).
            held = focused;
            return (Editing ? Leave() : null, false);
        }

        var typing = input.TypedText.Length > 0 || input.GetKeyDown("backspace");
        if (!Editing && (!held || pressedOn || typing))
            (Editing, held, Typed) = (true, false, start);
        if (!Editing)
            return (null, false);
        Type(input);
        if (input.GetKeyDown(GuiKeyNames.Enter) || input.GetKeyDown(GuiKeyNames.KeypadEnter))
        {
            held = true;
            return (Leave(), true);
        }

        return (null, false);
    }

    /// <summary>Ends the typing (the person leaves the screen, say): what was typed, or null when the field was not taking typing.</summary>
    public string? Leave()
    {
        if (!Editing)
            return null;
        Editing = false;
        var typed = Typed;
        Typed = "";
        return typed;
    }

    private void Type(InputState input)
    {
        if (input.GetKeyDown("backspace") && Typed.Length > 0)
            Typed = Typed[..^(Typed.Length > 1 && char.IsLowSurrogate(Typed[^1]) ? 2 : 1)];
        var more = input.TypedText;
        if (more.Length == 0)
            return;
        var kept = new string([.. more.Where(c => !char.IsControl(c))]);
        Typed = (Typed + kept)[..Math.Min(Typed.Length + kept.Length, maxLength)];
    }
}
