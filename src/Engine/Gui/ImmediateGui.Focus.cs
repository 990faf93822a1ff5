namespace NineRooms.Engine.Gui;

// The keyboard focus: which control Enter and Space press, moved by Tab, Shift+Tab and the arrow keys.
// A control is known by its place (the groups it is drawn in and its rank among their focusable controls), so
// the same screen drawn again keeps its focus; the controls of the last frame are the ones the keys move over.
public sealed partial class ImmediateGui
{
    /// <summary>
    /// Frames the focused control may go undrawn (a list emptied and filled again) before the focus moves to the
    /// control that now stands at its place.
    /// </summary>
    public const int FocusGraceFrames = 30;

    private const GuiKeys FocusMoves = GuiKeys.Next | GuiKeys.Previous | GuiKeys.Up | GuiKeys.Down | GuiKeys.Left | GuiKeys.Right;

    private List<FocusTarget> focusTargets = [];
    private List<FocusTarget> lastFocusTargets = [];
    private int? focusId;
    private int focusPlace;
    private int framesUnseen;
    private bool focusSeen;
    private (int ScrollView, Rect Content)? reveal;

    /// <summary>
    /// While false, the controls drawn never take the keyboard focus (headings drawn as buttons, say). Set back to
    /// true at the start of each frame.
    /// </summary>
    public bool Focusable { get; set; } = true;

    /// <summary>No control has the focus: the first one drawn in the next frame takes it. For a new screen.</summary>
    public void ResetFocus()
    {
        focusId = null;
        focusPlace = 0;
        framesUnseen = 0;
        reveal = null;
    }

    /// <summary>A control that can take the focus, as the keys see it: where it was drawn, in screen and content units.</summary>
    private readonly record struct FocusTarget(int Id, Rect Screen, int ScrollView, Rect Content, bool TakesLeftRight);

    /// <summary>Moves the focus over the last frame's controls for the keys that went down.</summary>
    private void MoveFocus(GuiKeys keys)
    {
        var count = lastFocusTargets.Count;
        if ((keys & FocusMoves) == 0 || count == 0)
            return;
        var from = IndexOfFocus();
        int to;
        if (from < 0)
        {
            // The focused control was not drawn: the keys start again from the one at its place.
            to = Math.Clamp(focusPlace, 0, count - 1);
        }
        else if ((keys & GuiKeys.Next) != 0)
        {
            to = (from + 1) % count;
        }
        else if ((keys & GuiKeys.Previous) != 0)
        {
            to = (from - 1 + count) % count;
        }
        else
        {
            var direction = keys & (GuiKeys.Up | GuiKeys.Down | GuiKeys.Left | GuiKeys.Right);
            // A slider takes left and right for itself.
            if (lastFocusTargets[from].TakesLeftRight)
                direction &= ~(GuiKeys.Left | GuiKeys.Right);
            if (direction == GuiKeys.None)
                return;
            to = Nearest(from, direction);
            if (to < 0)
                return;
        }

        var target = lastFocusTargets[to];
        focusId = target.Id;
        focusPlace = to;
        framesUnseen = 0;
        reveal = target.ScrollView >= 0 ? (target.ScrollView, target.Content) : null;
    }

    private int IndexOfFocus()
    {
        for (var i = 0; i < lastFocusTargets.Count; i++)
        {
            if (lastFocusTargets[i].Id == focusId)
                return i;
        }

        return -1;
    }

    /// <summary>
    /// The control nearest to control <paramref name="from"/> in <paramref name="direction"/>: its centre lies beyond
    /// the focused control's edge that way, and one in line with it comes before one off to the side, however near. -1 for none.
    /// </summary>
    private int Nearest(int from, GuiKeys direction)
    {
        var a = lastFocusTargets[from].Screen;
        var best = -1;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < lastFocusTargets.Count; i++)
        {
            if (i == from)
                continue;
            var b = lastFocusTargets[i].Screen;
            // Only a control whose centre lies beyond the focused one's edge that way.
            var (beyond, along, across) = direction switch
            {
                _ when (direction & GuiKeys.Up) != 0 => (b.Center.Y < a.Y, a.Center.Y - b.Center.Y, Gap(a.X, a.Right, b.X, b.Right)),
                _ when (direction & GuiKeys.Down) != 0 => (b.Center.Y > a.Bottom, b.Center.Y - a.Center.Y, Gap(a.X, a.Right, b.X, b.Right)),
                _ when (direction & GuiKeys.Left) != 0 => (b.Center.X < a.X, a.Center.X - b.Center.X, Gap(a.Y, a.Bottom, b.Y, b.Bottom)),
                _ => (b.Center.X > a.Right, b.Center.X - a.Center.X, Gap(a.Y, a.Bottom, b.Y, b.Bottom)),
            };
            if (!beyond)
                continue;
            // One in line with it (overlapping it across) before any that is off to the side, however near.
            var score = along + (2f * across) + (across > 0f || Touching(direction, a, b) ? OffLine : 0f);
            if (score < bestScore)
                (best, bestScore) = (i, score);
        }

        return best;
    }

    private const float OffLine = 1e6f;

    /// <summary>Two rectangles whose ranges across <paramref name="direction"/> only meet at an edge.</summary>
    private static bool Touching(GuiKeys direction, Rect a, Rect b) =>
        (direction & (GuiKeys.Up | GuiKeys.Down)) != 0
            ? MathF.Min(a.Right, b.Right) <= MathF.Max(a.X, b.X)
            : MathF.Min(a.Bottom, b.Bottom) <= MathF.Max(a.Y, b.Y);

    /// <summary>How far apart two ranges are; 0 when they overlap.</summary>
    private static float Gap(float start, float end, float otherStart, float otherEnd) =>
        MathF.Max(0f, MathF.Max(otherStart - end, start - otherEnd));

    /// <summary>
    /// Enrols a control drawn at <paramref name="rect"/> (screen units) that can take the focus, and says whether it
    /// has it; <paramref name="id"/> is -1 for a control that cannot.
    /// </summary>
    private bool Enrol(Rect rect, bool takesLeftRight, out int id)
    {
        var group = Top;
        // Never negative: -1 is "cannot take the focus".
        id = HashCode.Combine(group.Scope, group.Controls++) & int.MaxValue;
        // What shows of it, where the keys go by; in a scroll view the whole of it, as the view scrolls to show it.
        var seen = group.InScrollView >= 0 ? rect : Visible(rect, group.Clip);
        if (!Focusable || !inFrame || seen.Width <= 0f || seen.Height <= 0f)
        {
            id = -1;
            return false;
        }

        focusId ??= id;
        var focused = focusId == id;
        if (focused)
        {
            focusSeen = true;
            focusPlace = focusTargets.Count;
        }

        var content = group.InScrollView >= 0 ? rect.Offset(-group.ScrollContentOrigin) : rect;
        focusTargets.Add(new FocusTarget(id, seen, group.InScrollView, content, takesLeftRight));
        return focused;
    }

    /// <summary>A control the mouse pressed takes the focus.</summary>
    private void Focus(int id)
    {
        if (id < 0)
            return;
        focusId = id;
        focusSeen = true;
        focusPlace = focusTargets.Count - 1;
        framesUnseen = 0;
    }

    /// <summary>Enter or Space went down this frame and no control took it yet.</summary>
    private bool PressKeyUnclaimed => (Input.Keys & GuiKeys.Press) != 0 && !clickTaken;

    /// <summary>The scroll to show for scroll view <paramref name="index"/> so the newly focused control is in view, if any.</summary>
    private bool TakeReveal(int index, out Rect content)
    {
        if (reveal is { } r && r.ScrollView == index)
        {
            content = r.Content;
            reveal = null;
            return true;
        }

        content = default;
        return false;
    }

    private void EndFocusFrame()
    {
        if (focusSeen)
        {
            framesUnseen = 0;
        }
        else if (focusId is not null && ++framesUnseen > FocusGraceFrames && focusTargets.Count > 0)
        {
            focusPlace = Math.Clamp(focusPlace, 0, focusTargets.Count - 1);
            focusId = focusTargets[focusPlace].Id;
            framesUnseen = 0;
        }

        focusSeen = false;
        reveal = null;
        (lastFocusTargets, focusTargets) = (focusTargets, lastFocusTargets);
        focusTargets.Clear();
    }
}
