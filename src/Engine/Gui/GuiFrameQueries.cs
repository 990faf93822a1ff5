namespace NineRooms.Engine.Gui;

/// <summary>Look-ups over the draw commands of one frame, for scripts and tests that click by text.</summary>
public static class GuiFrameQueries
{
    /// <summary>
    /// The first button whose text equals <paramref name="text"/> (ordinal); an image button matches by its
    /// image's name. Null when there is none.
    /// </summary>
    public static GuiDrawCommand? FindButton(this IReadOnlyList<GuiDrawCommand> frame, string text) =>
        FirstButton(frame, candidate => string.Equals(candidate, text, StringComparison.Ordinal));

    /// <summary>
    /// The first button whose text starts with <paramref name="prefix"/> (ordinal); an image button matches by
    /// its image's name. Null when there is none.
    /// </summary>
    public static GuiDrawCommand? FindButtonStartingWith(this IReadOnlyList<GuiDrawCommand> frame, string prefix) =>
        FirstButton(frame, candidate => candidate.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The control that had the keyboard focus in the frame; null when none had.</summary>
    public static GuiDrawCommand? Focused(this IReadOnlyList<GuiDrawCommand> frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        foreach (var command in frame)
        {
            if (command.Focused)
                return command;
        }

        return null;
    }

    /// <summary>Texts of the labels, buttons and boxes of the frame, in drawing order; empty texts are left out.</summary>
    public static IReadOnlyList<string> Texts(this IReadOnlyList<GuiDrawCommand> frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var texts = new List<string>();
        foreach (var command in frame)
        {
            if (command.Kind != GuiDrawCommandKind.ImageButton && command.Text.Length > 0)
                texts.Add(command.Text);
        }

        return texts;
    }

    private static GuiDrawCommand? FirstButton(IReadOnlyList<GuiDrawCommand> frame, Func<string, bool> matches)
    {
        ArgumentNullException.ThrowIfNull(frame);
        foreach (var command in frame)
        {
            var name = command.Kind switch
            {
                GuiDrawCommandKind.Button => command.Text,
                GuiDrawCommandKind.ImageButton => command.Image?.Name,
                _ => null,
            };
            if (name is not null && matches(name))
                return command;
        }

        return null;
    }
}
