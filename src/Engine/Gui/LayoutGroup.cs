using System.Numerics;

namespace NineRooms.Engine.Gui;

/// <summary>One open container of the layout: where its next control goes and how much it has used.</summary>
internal sealed class LayoutGroup
{
    /// <summary>Makes this group a fresh one (groups are reused frame after frame).</summary>
    public void Reset(LayoutGroupKind kind, float x, float y, float width, float bottom, Rect? clip, Vector2 origin)
    {
        Kind = kind;
        X = x;
        Y = y;
        Width = width;
        Bottom = bottom;
        Clip = clip;
        Origin = origin;
        CursorX = x;
        CursorY = y;
        UsedWidth = 0f;
        UsedHeight = 0f;
        Count = 0;
        View = default;
        VisibleContent = default;
        ScrollViewIndex = 0;
        Scope = 0;
        ChildGroups = 0;
        Controls = 0;
        InScrollView = -1;
        ScrollContentOrigin = default;
    }

    public LayoutGroupKind Kind { get; private set; }

    /// <summary>Top-left of the content, screen GUI units.</summary>
    public float X { get; private set; }

    public float Y { get; private set; }

    /// <summary>Width available to the content.</summary>
    public float Width { get; private set; }

    /// <summary>Lowest y the content may fill (infinite inside a scroll view, whose content may grow).</summary>
    public float Bottom { get; private set; }

    public Rect? Clip { get; private set; }

    /// <summary>Where rectangles given by absolute calls are measured from.</summary>
    public Vector2 Origin { get; private set; }

    public bool IsHorizontal => Kind == LayoutGroupKind.Horizontal;

    public float CursorX { get; private set; }

    public float CursorY { get; private set; }

    public float UsedWidth { get; private set; }

    public float UsedHeight { get; private set; }

    public int Count { get; private set; }

    /// <summary>The rectangle a scroll view shows its content in (scroll views only).</summary>
    public Rect View { get; set; }

    /// <summary>The part of the content in view, in content units (scroll views only).</summary>
    public Rect VisibleContent { get; set; }

    /// <summary>Which scroll view of the frame this is, in opening order (scroll views only).</summary>
    public int ScrollViewIndex { get; set; }

    /// <summary>Names this group among the frame's groups: the same place in the same screen has the same scope frame after frame.</summary>
    public int Scope { get; set; }

    /// <summary>Groups opened inside this one so far this frame.</summary>
    public int ChildGroups { get; set; }

    /// <summary>Controls that can take the focus drawn in this group so far this frame.</summary>
    public int Controls { get; set; }

    /// <summary>The scroll view this group lies in (itself, for a scroll view), or -1.</summary>
    public int InScrollView { get; set; }

    /// <summary>Top-left of that scroll view's content in screen GUI units.</summary>
    public Vector2 ScrollContentOrigin { get; set; }

    /// <summary>Where the next control starts and how wide it may be to fill the rest of the group.</summary>
    public (float X, float Y, float Available) Next(float spacing)
    {
        var gap = Count > 0 ? spacing : 0f;
        return IsHorizontal
            ? (CursorX + gap, Y, MathF.Max(0f, X + Width - CursorX - gap))
            : (X, CursorY + gap, Width);
    }

    /// <summary>Records that a control (or a closed child group) took <paramref name="rect"/>.</summary>
    public void Take(Rect rect)
    {
        if (IsHorizontal)
        {
            CursorX = rect.Right;
            UsedWidth = CursorX - X;
            UsedHeight = MathF.Max(UsedHeight, rect.Height);
        }
        else
        {
            CursorY = rect.Bottom;
            UsedHeight = CursorY - Y;
            UsedWidth = MathF.Max(UsedWidth, rect.Width);
        }

        Count++;
    }
}
