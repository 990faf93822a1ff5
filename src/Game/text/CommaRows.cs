namespace NineRooms.Game.Text;

/// <summary>
/// The label rows the lobby keeps in <c>languageKey</c> and the comment rows the match keeps in <c>comments</c>:
/// one row per language, its texts joined by ",", built from the table so that a language is a column of it.
/// </summary>
public static class CommaRows
{
    /// <summary>The lobby's labels, by their index in the row.</summary>
    public static readonly IReadOnlyList<TextKey> LobbyLabels =
    [
        TextKey.LabelSinglePlayer,
        TextKey.LabelCreateMatch,
        TextKey.LabelRefresh,
        TextKey.LabelAvailableMatches,
        TextKey.LabelPlayers,
        TextKey.LabelMaxPlayers,
        TextKey.LabelJoinGame,
        TextKey.LabelRefreshing,
    ];

    /// <summary>The single-player match's comments, by their index in the row.</summary>
    public static readonly IReadOnlyList<TextKey> Comments =
    [
        TextKey.CommentYourTurn,
        TextKey.CommentOpponentTurn,
        TextKey.CommentOpponentWasHere,
        TextKey.CommentOpponentIsAtRoom,
    ];

    /// <summary>The row of <paramref name="keys"/> in the language <paramref name="languageId"/>.</summary>
    public static string Row(int languageId, IReadOnlyList<TextKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return string.Join(',', keys.Select(key => GameText.In(languageId, key)));
    }

    /// <summary>The rows of <paramref name="keys"/>, one per language of the table, in column order.</summary>
    public static string[] Rows(IReadOnlyList<TextKey> keys)
    {
        // A loop, not LINQ: built at start-up, where a native build's first generic virtual calls are slow.
        var rows = new string[Language.Count];
        for (var languageId = 0; languageId < rows.Length; languageId++)
            rows[languageId] = Row(languageId, keys);
        return rows;
    }
}
