using System.Globalization;
using NineRooms.Game.Frontend;

namespace NineRooms.Game.Text;

/// <summary>
/// Every text the game shows, in every language, in one table: a column per language code, a row per key.
/// Texts are read in the language <see cref="StaticClass.LanguageID"/> names (its column) at the moment they
/// are drawn. The lobby's label rows and the match's comment rows are built from it (<see cref="CommaRows"/>).
/// The fixed English texts of a two-player match ("Your turn", "!!!OPPONENT WAS HERE!!!" …) are not here:
/// they stay English in every language.
/// </summary>
public static class GameText
{
    private const string Nbsp = "\u00A0";

    /// <summary>The table's languages, by code, in column order: "en" is column 0, "fr" column 1.</summary>
    public static IReadOnlyList<string> Languages { get; } = ["en", "fr"];

    /// <summary>
    /// Every text by key, one column per language of <see cref="Languages"/>. Pad labels are two short lines: what
    /// the pad does, and its key. Texts that go into a comma row hold no comma.
    /// </summary>
    public static TextTable Table { get; } = new(Languages)
    {
        [TextKey.LanguageName] = ["English", "Français"],

        [TextKey.LabelSinglePlayer] = ["Single Player", "1 Joueur"],
        [TextKey.LabelCreateMatch] = ["Create Match", "Créer match"],
        [TextKey.LabelRefresh] = ["Refresh", "Rafraîchir"],
        [TextKey.LabelAvailableMatches] = ["Available Matches", "Match disponible"],
        [TextKey.LabelPlayers] = ["Players", "Joueurs"],
        [TextKey.LabelMaxPlayers] = ["Max Number of Players", "Nombre maximum de joueurs"],
        [TextKey.LabelJoinGame] = ["join Game", "Joindre"],
        [TextKey.LabelRefreshing] = ["Refreshing", "Rafraîchissante"],

        [TextKey.CommentYourTurn] = ["YOUR TURN", "à votre tour"],
        [TextKey.CommentOpponentTurn] = ["OPPONENT TURN", "adversaire tourner"],
        [TextKey.CommentOpponentWasHere] = ["OPPONENT WAS HERE", "adversaire était ici"],
        [TextKey.CommentOpponentIsAtRoom] = ["OPPONENT IS AT ROOM", "adversaire est à salle de"],

        [TextKey.Title] = ["NineRooms", "NineRooms"],
        [TextKey.Subtitle] = ["Hide in one of nine rooms; bomb the room where your opponent hides.", $"Cachez-vous dans l'une des neuf salles{Nbsp}; bombardez celle où se cache votre adversaire."],
        [TextKey.WaitingForSecondPlayer] = ["Waiting for a second player: they pick this match in their lobby, or start the game with", $"En attente d'un second joueur{Nbsp}: il choisit ce match dans son menu, ou lance le jeu avec"],
        [TextKey.JoinWith] = ["--join {0}", "--join {0}"],
        [TextKey.AddressSeparator] = [" or ", " ou "],
        [TextKey.AddressUnknown] = ["this machine's address", "l'adresse de cette machine"],
        [TextKey.Share] = ["Share", "Partager"],

        [TextKey.InstructionsTitle] = ["HOW TO PLAY", "COMMENT JOUER"],
        [TextKey.RuleRooms] = ["You and your opponent each stand in one of nine rooms, three by three.", "Votre adversaire et vous êtes chacun dans l'une des neuf salles, trois par trois."],
        [TextKey.RuleTurn] = ["On your turn, move one room (w a s d) or throw a bomb into a neighbouring room (i j k l).", "À votre tour, passez dans une salle voisine (w a s d) ou lancez-y une bombe (i j k l)."],
        [TextKey.RuleWin] = ["A bomb that lands in your opponent's room wins the match.", "Une bombe qui tombe dans la salle de votre adversaire gagne le match."],
        [TextKey.RuleTrail] = ["You never see your opponent, but you see where they have been: !!!OPPONENT WAS HERE!!!", "Vous ne voyez jamais votre adversaire, mais un message vous dit quand vous entrez là où il est passé."],
        [TextKey.RuleWhere] = ["Press z once per match to learn the opponent's room (every turn against the computer).", $"La touche z montre la salle de l'adversaire{Nbsp}: une fois par match, à chaque tour contre l'ordinateur."],
        [TextKey.RuleLeave] = ["Press q to leave a match.", "La touche q quitte le match."],
        [TextKey.Back] = ["Back", "Retour"],

        [TextKey.YouAreInRoom] = ["You are in room {0}", "Vous êtes dans la salle {0}"],
        [TextKey.YouWin] = ["YOU WIN", "VOUS AVEZ GAGNÉ"],
        [TextKey.YouLose] = ["YOU LOSE", "VOUS AVEZ PERDU"],
        [TextKey.BackToLobbyIn] = ["Back to the lobby in {0} s", "Retour au salon dans {0} s"],

        [TextKey.PadMoveUp] = ["Move ↑\nw", "Aller ↑\nw"],
        [TextKey.PadMoveDown] = ["Move ↓\ns", "Aller ↓\ns"],
        [TextKey.PadMoveLeft] = ["Move ←\na", "Aller ←\na"],
        [TextKey.PadMoveRight] = ["Move →\nd", "Aller →\nd"],
        [TextKey.PadBombUp] = ["Bomb ↑\ni", "Bombe ↑\ni"],
        [TextKey.PadBombDown] = ["Bomb ↓\nk", "Bombe ↓\nk"],
        [TextKey.PadBombLeft] = ["Bomb ←\nj", "Bombe ←\nj"],
        [TextKey.PadBombRight] = ["Bomb →\nl", "Bombe →\nl"],
        [TextKey.PadWhere] = ["Where?\nz", $"Où{Nbsp}?\nz"],
        [TextKey.PadLeave] = ["Leave\nq", "Quitter\nq"],

        [TextKey.NoticeLinkCopied] = ["Link copied to the clipboard", "Lien copié dans le presse-papiers"],
        [TextKey.NoticeHostLeft] = ["The host left the match; back to the lobby.", $"L'hôte a quitté la partie{Nbsp}; retour au salon."],
        [TextKey.NoticeHostNotResponding] = ["The host stopped responding; back to the lobby.", $"L'hôte ne répond plus{Nbsp}; retour au salon."],
        [TextKey.NoticeOpponentLeft] = ["The opponent left the match; press q to go back to the lobby.", $"L'adversaire a quitté la partie{Nbsp}; appuyez sur q pour revenir au salon."],
        [TextKey.NoticeOpponentNotResponding] = ["The opponent stopped responding; press q to go back to the lobby.", $"L'adversaire ne répond plus{Nbsp}; appuyez sur q pour revenir au salon."],
        [TextKey.NoticeMatchFull] = ["Could not join: the match is full.", $"Impossible de rejoindre{Nbsp}: la partie est complète."],
        [TextKey.NoticeCouldNotHost] = ["Could not start hosting on port {0}: {1}", $"Impossible d'héberger sur le port {{0}}{Nbsp}: {{1}}"],
        [TextKey.NoticeCouldNotConnect] = ["Could not connect to a host at {0}.", "Impossible de joindre un hôte à {0}."],
    };

    /// <summary>The text in the current language.</summary>
    public static string Get(TextKey key) => In(StaticClass.LanguageID, key);

    /// <summary>The text in the current language with its {0}, {1} … filled in (numbers in invariant form).</summary>
    public static string Format(TextKey key, params object?[] values) => FormatIn(StaticClass.LanguageID, key, values);

    /// <summary>The text in the language <paramref name="languageId"/> (column 0, English, for a number no column has).</summary>
    public static string In(int languageId, TextKey key) => Table[key][Language.IsKnown(languageId) ? languageId : Language.English];

    /// <summary>The text in the language <paramref name="languageId"/> with its blanks filled in.</summary>
    public static string FormatIn(int languageId, TextKey key, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, In(languageId, key), values);
}
