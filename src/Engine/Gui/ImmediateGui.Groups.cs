using System.Numerics;

namespace NineRooms.Engine.Gui;

public sealed partial class ImmediateGui
{
    /// <summary>
    /// Opens an area at <paramref name="rect"/> (GUI units, relative to the innermost open area or scroll view content;
    /// the screen outside any). Layout controls inside stack top to bottom from its top-left and are clipped to it.
    /// With <paramref name="background"/>, a box in that style is drawn under the current <see cref="BackgroundColor"/>.
    /// The area takes no room in its parent's layout.
    /// </summary>
    public void BeginArea(Rect rect, GuiStyle? background = null)
    {
        var parent = Top;
        var screenRect = rect.Offset(parent.Origin);
        if (background is not null)
            Record(GuiDrawCommandKind.Box, screenRect, "", background, parent.Clip, null);
        OpenGroup(LayoutGroupKind.Area, screenRect.X, screenRect.Y, screenRect.Width,
            screenRect.Bottom, Combine(screenRect, parent.Clip), new Vector2(screenRect.X, screenRect.Y));
    }

    /// <summary>Closes the innermost open area (and anything left open inside it).</summary>
    public void EndArea() => Close(LayoutGroupKind.Area);

    /// <summary>
    /// Opens a horizontal group at the next layout position: controls inside go left to right; the group is as tall as
    /// its tallest control. An expanding control inside takes the width left in the group.
    /// </summary>
    public void BeginHorizontal()
    {
        var parent = Top;
        var (x, y, available) = parent.Next(Skin.Spacing);
        OpenGroup(LayoutGroupKind.Horizontal, x, y, available, parent.Bottom, parent.Clip, parent.Origin);
    }

    /// <summary>
    /// A horizontal group named by <paramref name="key"/> among its siblings instead of by its rank: its controls keep
    /// the keyboard focus while groups before it come and go (the rows of a list drawn only where it is in view, or
    /// listed in another order).
    /// </summary>
    public void BeginHorizontal(int key)
    {
        BeginHorizontal();
        var group = Top;
        group.Scope = HashCode.Combine(groups[^2].Scope, LayoutGroupKind.Horizontal, key, nameof(key));
    }

    /// <summary>Closes the innermost open horizontal group (and anything left open inside it).</summary>
    public void EndHorizontal() => Close(LayoutGroupKind.Horizontal);

    /// <summary>Width of a scroll view's scrollbar, GUI units: it stands at the view's right edge while the content is taller than the view.</summary>
    public const float ScrollbarWidth = 12f;

    private const float SmallestScrollThumb = 24f;

    // The scroll view whose thumb the mouse drags, and how far below the thumb's top it took hold.
    private int draggedScrollView = -1;
    private float dragGrip;

    /// <summary>
    /// Opens a scroll view at the next layout position: as wide as the space left (or the Width option), as tall as the
    /// space left down to the bottom of the enclosing area or screen (or the Height option). Content inside stacks top
    /// to bottom, moved up by the scroll position and clipped to the view. While the content seen in the last frame is
    /// taller than the view, a scrollbar takes the view's right edge: its thumb can be dragged, a press beside the thumb
    /// moves a page. A control inside that the keyboard focus moves to is scrolled into view.
    /// </summary>
    /// <param name="scrollPosition">Offset of the content in GUI units, as returned by the previous frame.</param>
    /// <param name="options">Width and Height options; others are ignored.</param>
    /// <returns>
    /// The new scroll position. Moved by <see cref="GuiInput.ScrollDelta"/> times <see cref="GuiSkin.ScrollStep"/> while the
    /// mouse is over the visible view, by the scrollbar and by the focus; once moved it is kept between 0 and the content
    /// overflow seen in the last frame. Unmoved, it comes back as it was given (never below 0), so content that is gone
    /// for a frame or two (a list emptied and filled again) finds its place again; the content is drawn at the position
    /// kept within the overflow meanwhile.
    /// </returns>
    public Vector2 BeginScrollView(Vector2 scrollPosition, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var parent = Top;
        var size = Resolve(options);
        var (x, y, available) = parent.Next(Skin.Spacing);
        var width = MathF.Max(0f, size.Width ?? available);
        var room = float.IsFinite(parent.Bottom) ? parent.Bottom - y : Skin.DefaultFontSize * 10f;
        var height = MathF.Max(0f, size.Height ?? room);
        var view = new Rect(x, y, width, height);
        var clip = Combine(view, parent.Clip);
        var index = scrollViewCount++;

        var known = previousContentSizes.TryGetValue(index, out var content);
        var scrollbar = known && content.Y > height;
        var contentWidth = scrollbar ? MathF.Max(0f, width - ScrollbarWidth) : width;
        var overflow = known
            ? new Vector2(MathF.Max(0f, content.X - contentWidth), MathF.Max(0f, content.Y - height))
            : new Vector2(float.PositiveInfinity, float.PositiveInfinity);

        var given = Vector2.Max(scrollPosition, Vector2.Zero);
        var shown = Vector2.Min(given, overflow);
        var moved = false;
        if (Input.ScrollDelta != 0f && Visible(view, parent.Clip).Contains(Input.MousePosition))
        {
            shown.Y -= Input.ScrollDelta * Skin.ScrollStep;
            moved = true;
        }

        if (TakeReveal(index, out var focused))
        {
            if (focused.Y < shown.Y)
                shown.Y = focused.Y;
            else if (focused.Bottom > shown.Y + height)
                shown.Y = focused.Bottom - height;
            moved = true;
        }

        shown = Vector2.Clamp(shown, Vector2.Zero, overflow);
        if (scrollbar)
            moved |= Scrollbar(index, view, parent.Clip, content.Y, ref shown.Y);

        var contentX = x - shown.X;
        var contentY = y - shown.Y;
        var group = OpenGroup(LayoutGroupKind.ScrollView, contentX, contentY, contentWidth, float.PositiveInfinity, clip,
            new Vector2(contentX, contentY));
        group.View = view;
        group.ScrollViewIndex = index;
        group.InScrollView = index;
        group.ScrollContentOrigin = new Vector2(contentX, contentY);
        group.VisibleContent = new Rect(shown.X, shown.Y, contentWidth, height);
        return moved ? shown : given;
    }

    /// <summary>
    /// The part of the innermost open scroll view's content that is in view, in content units (0, 0 is the content's
    /// top left): a long list draws only the rows there. Empty outside a scroll view.
    /// </summary>
    public Rect VisibleScrollContent
    {
        get
        {
            for (var i = groups.Count - 1; i > 0; i--)
            {
                if (groups[i].Kind == LayoutGroupKind.ScrollView)
                    return groups[i].VisibleContent;
            }

            return default;
        }
    }

    /// <summary>Draws the scrollbar of scroll view <paramref name="index"/> and moves <paramref name="offset"/> as the mouse works it; true when it did.</summary>
    private bool Scrollbar(int index, Rect view, Rect? clip, float contentHeight, ref float offset)
    {
        var track = new Rect(view.Right - ScrollbarWidth, view.Y, ScrollbarWidth, view.Height);
        var limit = MathF.Max(1f, contentHeight - view.Height);
        var thumbHeight = Math.Clamp(view.Height * view.Height / contentHeight, MathF.Min(SmallestScrollThumb, view.Height), view.Height);
        var travel = view.Height - thumbHeight;
        var mouse = Input.MousePosition;
        var moved = false;
        if (Input.MouseWentDown && Visible(track, clip).Contains(mouse))
        {
            var top = track.Y + (offset / limit * travel);
            if (mouse.Y >= top && mouse.Y < top + thumbHeight)
                (draggedScrollView, dragGrip) = (index, mouse.Y - top);
            else
                (offset, moved) = (offset + (mouse.Y < top ? -view.Height : view.Height), true);
        }

        if (draggedScrollView == index)
        {
            if (Input.MouseHeld || Input.MouseWentDown)
                (offset, moved) = (travel > 0f ? (mouse.Y - dragGrip - track.Y) / travel * limit : 0f, true);
            else
                draggedScrollView = -1;
        }

        offset = Math.Clamp(offset, 0f, limit);
        var thumb = new Rect(track.X, track.Y + (offset / limit * travel), ScrollbarWidth, thumbHeight);
        // The bar keeps its own colours whatever tint the controls around it have.
        var tint = BackgroundColor;
        BackgroundColor = Color.White;
        Record(GuiDrawCommandKind.Box, track, "", Skin.Box, clip, null);
        Record(GuiDrawCommandKind.Button, thumb, "", Skin.Button, clip, null,
            hovered: Visible(thumb, clip).Contains(mouse), pressed: draggedScrollView == index);
        BackgroundColor = tint;
        return moved;
    }

    /// <summary>Closes the innermost open scroll view (and anything left open inside it).</summary>
    public void EndScrollView() => Close(LayoutGroupKind.ScrollView);

    private void Close(LayoutGroupKind kind)
    {
        var index = groups.Count - 1;
        while (index >= 0 && groups[index].Kind != kind)
            index--;
        if (index < 1)
        {
            // An End without its Begin: nothing to close; the frame goes on.
            balanced = false;
            return;
        }

        while (groups.Count - 1 > index)
        {
            balanced = false;
            CloseTop();
        }

        CloseTop();
    }

    private void CloseTop()
    {
        var group = groups[^1];
        groups.RemoveAt(groups.Count - 1);
        spareGroups.Push(group);
        var parent = Top;
        switch (group.Kind)
        {
            case LayoutGroupKind.Horizontal when group.Count > 0:
                parent.Take(new Rect(group.X, group.Y, group.UsedWidth, group.UsedHeight));
                break;
            case LayoutGroupKind.ScrollView:
                contentSizes[group.ScrollViewIndex] = new Vector2(group.UsedWidth, group.UsedHeight);
                parent.Take(group.View);
                break;
        }
    }
}
