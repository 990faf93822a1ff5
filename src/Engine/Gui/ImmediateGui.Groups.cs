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

    /// <summary>Closes the innermost open horizontal group (and anything left open inside it).</summary>
    public void EndHorizontal() => Close(LayoutGroupKind.Horizontal);

    /// <summary>
    /// Opens a scroll view at the next layout position: as wide as the space left (or the Width option), as tall as the
    /// space left down to the bottom of the enclosing area or screen (or the Height option). Content inside stacks top
    /// to bottom, moved up by the scroll position and clipped to the view.
    /// </summary>
    /// <param name="scrollPosition">Offset of the content in GUI units, as returned by the previous frame.</param>
    /// <param name="options">Width and Height options; others are ignored.</param>
    /// <returns>
    /// The new scroll position: moved by <see cref="GuiInput.ScrollDelta"/> times <see cref="GuiSkin.ScrollStep"/>
    /// while the mouse is over the visible view, and kept between 0 and the content overflow seen in the last frame.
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

        var position = scrollPosition;
        if (Input.ScrollDelta != 0f && Visible(view, parent.Clip).Contains(Input.MousePosition))
            position.Y -= Input.ScrollDelta * Skin.ScrollStep;
        if (previousContentSizes.TryGetValue(index, out var content))
            position = Vector2.Min(position, new Vector2(content.X - width, content.Y - height));
        position = Vector2.Max(position, Vector2.Zero);

        var contentX = x - position.X;
        var contentY = y - position.Y;
        var group = OpenGroup(LayoutGroupKind.ScrollView, contentX, contentY, width, float.PositiveInfinity, clip,
            new Vector2(contentX, contentY));
        group.View = view;
        group.ScrollViewIndex = index;
        return position;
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
