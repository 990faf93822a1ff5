using NineRooms.Engine;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>
/// Short notices to the person at this machine ("link copied", "the host left" …): one at a time, shown
/// for <see cref="ShowSeconds"/> of real time in the one place each screen keeps for them (the lobby under
/// its title, a match under the turn text), and written to the log. One board per world; it outlives scenes,
/// so a notice given as a match ends is still read in the lobby.
/// </summary>
public sealed class NoticeBoard
{
    public const float ShowSeconds = 5f;

    private readonly World world;
    private TextKey? key;
    private object?[] values = [];
    private double shownAt;
    private string? text;
    private int textLanguage;

    private NoticeBoard(World world) => this.world = world;

    /// <summary>The board of <paramref name="world"/>, made on first use.</summary>
    public static NoticeBoard Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSingleton<NoticeBoard>() is { } board)
            return board;
        board = new NoticeBoard(world);
        world.SetSingleton(board);
        return board;
    }

    /// <summary>Shows the notice of the running world's board (for game code inside a frame).</summary>
    public static void Post(TextKey key, params object?[] values) => Of(World.Running).Show(key, values);

    /// <summary>The notice now shown, in the current language, or null when there is none.</summary>
    public string? Current => CurrentIn(StaticClass.LanguageID);

    /// <summary>What the notice now shown says, by its key and the values of its blanks; null when there is none.</summary>
    public (TextKey Key, IReadOnlyList<object?> Values)? Shown =>
        key is { } shown && world.Clock.PreciseRealtime - shownAt < ShowSeconds ? (shown, values) : null;

    /// <summary>The notice now shown, in the language <paramref name="languageId"/>, or null when there is none.</summary>
    public string? CurrentIn(int languageId)
    {
        if (Shown is not { } notice)
            return null;
        // Read every frame while it shows: made once per notice and language.
        if (text is null || textLanguage != languageId)
            (text, textLanguage) = (GameText.FormatIn(languageId, notice.Key, values), languageId);
        return text;
    }

    /// <summary>Shows <paramref name="notice"/> from now on, in place of any other, and logs it.</summary>
    public void Show(TextKey notice, params object?[] noticeValues)
    {
        key = notice;
        values = noticeValues ?? [];
        text = null;
        shownAt = world.Clock.PreciseRealtime;
        world.Log.Info("notice: " + GameText.Format(notice, values));
    }
}
