using System.Globalization;
using NineRooms.Game.Frontend;

namespace NineRooms.Game.Text;

/// <summary>
/// Every text the game adds to the lobby's labels and the match's comments, in English and French, in one
/// table. Texts are read in the language <see cref="StaticClass.LanguageID"/> names at the moment they are drawn.
/// The fixed English texts of a two-player match ("Your turn", "!!!OPPONENT WAS HERE!!!" …) are not here:
/// they stay English in both languages.
/// </summary>
public static class GameText
{
    private const string Nbsp = "\u00A0";

    /// <summary>English and French of every key. Pad labels are two short lines: what the pad does, and its key.</summary>
    public static IReadOnlyDictionary<TextKey, (string English, string French)> Table { get; } = new Dictionary<TextKey, (string, string)>
    {
        [TextKey.Title] = ("NineRooms", "NineRooms"),
        [TextKey.Subtitle] = ("Hide in one of nine rooms; bomb the room where your opponent hides.", $"Cachez-vous dans l'une des neuf salles{Nbsp}; bombardez celle où se cache votre adversaire."),
        [TextKey.WaitingForSecondPlayer] = ("Waiting for a second player: they pick this match in their lobby, or start the game with", $"En attente d'un second joueur{Nbsp}: il choisit ce match dans son menu, ou lance le jeu avec"),
        [TextKey.JoinWith] = ("--join {0}", "--join {0}"),
        [TextKey.AddressSeparator] = (" or ", " ou "),
        [TextKey.AddressUnknown] = ("this machine's address", "l'adresse de cette machine"),
        [TextKey.OtherLanguage] = ("Français", "English"),
        [TextKey.Share] = ("Share", "Partager"),

        [TextKey.InstructionsTitle] = ("HOW TO PLAY", "COMMENT JOUER"),
        [TextKey.RuleRooms] = ("You and your opponent each stand in one of nine rooms, three by three.", "Votre adversaire et vous êtes chacun dans l'une des neuf salles, trois par trois."),
        [TextKey.RuleTurn] = ("On your turn, move one room (w a s d) or throw a bomb into a neighbouring room (i j k l).", "À votre tour, passez dans une salle voisine (w a s d) ou lancez-y une bombe (i j k l)."),
        [TextKey.RuleWin] = ("A bomb that lands in your opponent's room wins the match.", "Une bombe qui tombe dans la salle de votre adversaire gagne le match."),
        [TextKey.RuleTrail] = ("You never see your opponent, but you see where they have been: !!!OPPONENT WAS HERE!!!", "Vous ne voyez jamais votre adversaire, mais un message vous dit quand vous entrez là où il est passé."),
        [TextKey.RuleWhere] = ("Press z once per match to learn the opponent's room (every turn against the computer).", $"La touche z montre la salle de l'adversaire{Nbsp}: une fois par match, à chaque tour contre l'ordinateur."),
        [TextKey.RuleLeave] = ("Press q to leave a match.", "La touche q quitte le match."),
        [TextKey.Back] = ("Back", "Retour"),

        [TextKey.YouAreInRoom] = ("You are in room {0}", "Vous êtes dans la salle {0}"),
        [TextKey.YouWin] = ("YOU WIN", "VOUS AVEZ GAGNÉ"),
        [TextKey.YouLose] = ("YOU LOSE", "VOUS AVEZ PERDU"),
        [TextKey.BackToLobbyIn] = ("Back to the lobby in {0} s", "Retour au salon dans {0} s"),

        [TextKey.PadMoveUp] = ("Move ↑\nw", "Aller ↑\nw"),
        [TextKey.PadMoveDown] = ("Move ↓\ns", "Aller ↓\ns"),
        [TextKey.PadMoveLeft] = ("Move ←\na", "Aller ←\na"),
        [TextKey.PadMoveRight] = ("Move →\nd", "Aller →\nd"),
        [TextKey.PadBombUp] = ("Bomb ↑\ni", "Bombe ↑\ni"),
        [TextKey.PadBombDown] = ("Bomb ↓\nk", "Bombe ↓\nk"),
        [TextKey.PadBombLeft] = ("Bomb ←\nj", "Bombe ←\nj"),
        [TextKey.PadBombRight] = ("Bomb →\nl", "Bombe →\nl"),
        [TextKey.PadWhere] = ("Where?\nz", $"Où{Nbsp}?\nz"),
        [TextKey.PadLeave] = ("Leave\nq", "Quitter\nq"),

        [TextKey.NoticeLinkCopied] = ("Link copied to the clipboard", "Lien copié dans le presse-papiers"),
        [TextKey.NoticeHostLeft] = ("The host left the match; back to the lobby.", $"L'hôte a quitté la partie{Nbsp}; retour au salon."),
        [TextKey.NoticeHostNotResponding] = ("The host stopped responding; back to the lobby.", $"L'hôte ne répond plus{Nbsp}; retour au salon."),
        [TextKey.NoticeOpponentLeft] = ("The opponent left the match; press q to go back to the lobby.", $"L'adversaire a quitté la partie{Nbsp}; appuyez sur q pour revenir au salon."),
        [TextKey.NoticeOpponentNotResponding] = ("The opponent stopped responding; press q to go back to the lobby.", $"L'adversaire ne répond plus{Nbsp}; appuyez sur q pour revenir au salon."),
        [TextKey.NoticeMatchFull] = ("Could not join: the match is full.", $"Impossible de rejoindre{Nbsp}: la partie est complète."),
        [TextKey.NoticeCouldNotHost] = ("Could not start hosting on port {0}: {1}", $"Impossible d'héberger sur le port {{0}}{Nbsp}: {{1}}"),
        [TextKey.NoticeCouldNotConnect] = ("Could not connect to a host at {0}.", "Impossible de joindre un hôte à {0}."),

        [TextKey.JoinCodeLine] = ("From anywhere, join code: {0}", $"De partout, code pour rejoindre{Nbsp}: {{0}}"),
        [TextKey.JoinCodeAsking] = ("From anywhere: asking the relay for a join code…", $"De partout{Nbsp}: demande d'un code au relais…"),
        [TextKey.JoinByCodeOrAddress] = ("Join by code or address", "Rejoindre par code ou adresse"),
        [TextKey.JoinButton] = ("Join", "Rejoindre"),
        [TextKey.NoticeRelayUnreachable] = ("Cannot reach the relay at {0}.", "Impossible de joindre le relais {0}."),
        [TextKey.NoticeRelayCredentialsRefused] = ("The relay at {0} refused the user name or the credential.", "Le relais {0} a refusé le nom d'utilisateur ou le mot de passe."),
        [TextKey.NoticeNoMatchWithCode] = ("No match has the code {0}.", "Aucune partie n'a le code {0}."),
        [TextKey.NoticeRelayLostMatch] = ("The relay at {0} lost the match.", "Le relais {0} a perdu la partie."),
        [TextKey.NoticeRelayNotWorking] = ("The relay at {0} is not working as it should.", "Le relais {0} ne fonctionne pas comme il le devrait."),
        [TextKey.NoticeNoRelay] = ("A join code needs a relay: set one in the settings.", $"Un code pour rejoindre demande un relais{Nbsp}: indiquez-en un dans les réglages."),
        [TextKey.NoticeNotACodeOrAddress] = ("Not a join code or an address: {0}", $"Ni un code ni une adresse{Nbsp}: {{0}}"),
    };

    /// <summary>The text in the current language.</summary>
    public static string Get(TextKey key) => In(StaticClass.LanguageID, key);

    /// <summary>The text in the current language with its {0}, {1} … filled in (numbers in invariant form).</summary>
    public static string Format(TextKey key, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, Get(key), values);

    /// <summary>The text in the language <paramref name="languageId"/> (English for any other number).</summary>
    public static string In(int languageId, TextKey key)
    {
        var (english, french) = Table[key];
        return languageId == Language.French ? french : english;
    }
}
