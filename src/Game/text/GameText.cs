/*
 * Holds the game's display texts in one static table and looks them up by key and language number.
 * Get and Format read StaticClass.LanguageID on each call, so a changed language takes effect at
 * the next lookup; both end in In, which picks the column and falls back to English for an unknown
 * number. Languages has to stay above Table, because static initialisers run in textual order and
 * Table's constructor takes the list. Language derives its codes and count from that list, so its
 * order must agree with the constants English = 0 and French = 1. Format fills blanks by position,
 * so a translation may reorder {0} and {1} but must not use an index its callers don't supply:
 * string.Format would throw.
 */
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
    /// <summary>
    /// The no-break space that French puts before a colon, semicolon, question mark or percent sign
    /// and inside « », so that the mark isn't parted from its word at a line break. Naming it keeps
    /// it visible in the table, where the raw character would look like an ordinary space. Texts
    /// that use it are interpolated strings, so their own blanks need doubled braces:
    /// $"{{0}}{Nbsp}%" is stored as {0}, the space and %, and FormatIn with 50 then gives 50, the
    /// space and %. With single braces, {0} would be evaluated while the table is built and leave a
    /// fixed 0 in the text.
    /// </summary>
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

        [TextKey.LabelSinglePlayer] = ["Single Player", "Partie solo"],
        [TextKey.LabelCreateMatch] = ["Create Match", "Créer une partie"],
        [TextKey.LabelRefresh] = ["Refresh", "Actualiser"],
        [TextKey.LabelAvailableMatches] = ["Available Matches", "Parties disponibles"],
        [TextKey.LabelPlayers] = ["Players", "Joueurs"],
        [TextKey.LabelMaxPlayers] = ["Max Number of Players", "Nombre maximal de joueurs"],
        [TextKey.LabelJoinGame] = ["join Game", "Rejoindre"],
        [TextKey.LabelRefreshing] = ["Refreshing", "Actualisation…"],

        [TextKey.CommentYourTurn] = ["YOUR TURN", "À VOUS DE JOUER"],
        [TextKey.CommentOpponentTurn] = ["OPPONENT TURN", "TOUR DE L’ADVERSAIRE"],
        [TextKey.CommentOpponentWasHere] = ["OPPONENT WAS HERE", "L’ADVERSAIRE EST PASSÉ"],
        [TextKey.CommentOpponentIsAtRoom] = ["OPPONENT IS AT ROOM", $"L’ADVERSAIRE{Nbsp}: SALLE"],

        [TextKey.Title] = ["NineRooms", "NineRooms"],
        [TextKey.Subtitle] = ["Hide in one of nine rooms; bomb the room where your opponent hides.", $"Cachez-vous dans l’une des neuf salles{Nbsp}; bombardez celle où se cache votre adversaire."],
        [TextKey.WaitingForSecondPlayer] = ["Waiting for a second player: they pick this match in their lobby, or start the game with", $"En attente d’un second joueur{Nbsp}: il choisit cette partie dans son salon, ou lance le jeu avec"],
        [TextKey.JoinWith] = ["--join {0}", "--join {0}"],
        [TextKey.AddressSeparator] = [" or ", " ou "],
        [TextKey.AddressUnknown] = ["this machine's address", "l’adresse de cet ordinateur"],
        [TextKey.Share] = ["Share", "Partager"],
        [TextKey.Settings] = ["Settings", "Paramètres"],

        [TextKey.SettingsTitle] = ["SETTINGS", "PARAMÈTRES"],
        [TextKey.SettingVolume] = ["Sound volume", "Volume sonore"],
        [TextKey.SettingFullScreen] = ["Full screen", "Plein écran"],
        [TextKey.SettingLanguage] = ["Language", "Langue"],
        [TextKey.SwitchOn] = ["On", "Activé"],
        [TextKey.SwitchOff] = ["Off", "Désactivé"],
        [TextKey.VolumePercent] = ["{0}%", $"{{0}}{Nbsp}%"],
        [TextKey.SettingRelay] = ["Relay", "Relais"],
        [TextKey.SettingRelayUser] = ["Relay user", "Utilisateur du relais"],
        [TextKey.SettingRelayPassword] = ["Relay password", "Mot de passe du relais"],
        [TextKey.RelayAddressHint] = ["host name or IP address", "nom d’hôte ou adresse IP"],
        [TextKey.SettingNotSet] = ["Not set", "Non défini"],
        [TextKey.SetBy] = ["set by {0}", "défini par {0}"],

        [TextKey.MatchCountNone] = ["No matches found", "Aucune partie trouvée"],
        [TextKey.MatchCountOne] = ["{0} match", "{0} partie"],
        [TextKey.MatchCountMany] = ["{0} matches", "{0} parties"],

        [TextKey.ShareInvitation] = ["Share invitation", "Partager l’invitation"],
        [TextKey.Invitation] = ["Join my NineRooms match: pick it in the lobby's list, or start the game with --join {0}", $"Rejoins ma partie de NineRooms{Nbsp}: choisis-la dans la liste du salon, ou lance le jeu avec --join {{0}}"],

        [TextKey.InstructionsTitle] = ["HOW TO PLAY", "COMMENT JOUER"],
        [TextKey.RuleRooms] = ["You and your opponent each stand in one of nine rooms, three by three.", "Votre adversaire et vous occupez chacun l’une des neuf salles, disposées trois sur trois."],
        [TextKey.RuleTurn] = ["On your turn, move one room (w a s d) or throw a bomb into a neighbouring room (i j k l).", "À votre tour, passez dans une salle voisine (w a s d) ou lancez une bombe dans l’une d’elles (i j k l)."],
        [TextKey.RuleWin] = ["A bomb that lands in your opponent's room wins the match.", "Si votre bombe tombe dans la salle de votre adversaire, vous gagnez la partie."],
        [TextKey.RuleTrail] = ["You never see your opponent, but you see where they have been: !!!OPPONENT WAS HERE!!!", "Vous ne voyez jamais votre adversaire, mais un message vous prévient quand vous entrez dans une salle où il est passé."],
        [TextKey.RuleWhere] = ["Press z once per match to learn the opponent's room (every turn against the computer).", $"Appuyez sur z pour savoir dans quelle salle se trouve votre adversaire{Nbsp}: une fois par partie, ou à chaque tour contre l’ordinateur."],
        [TextKey.RuleLeave] = ["Press q to leave a match.", "Appuyez sur q pour quitter la partie."],
        [TextKey.Back] = ["Back", "Retour"],

        [TextKey.YouAreInRoom] = ["You are in room {0}", "Vous êtes dans la salle {0}"],
        [TextKey.YouWin] = ["YOU WIN", "VOUS AVEZ GAGNÉ"],
        [TextKey.YouLose] = ["YOU LOSE", "VOUS AVEZ PERDU"],
        [TextKey.BackToLobbyIn] = ["Back to the lobby in {0} s", $"Retour au salon dans {{0}}{Nbsp}s"],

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
        [TextKey.NoticeInvitationCopied] = ["Invitation copied to the clipboard", "Invitation copiée dans le presse-papiers"],
        [TextKey.NoticeNothingToShare] = ["Nothing to share yet: create a match to share an invitation.", $"Rien à partager pour l’instant{Nbsp}: créez une partie pour envoyer une invitation."],
        [TextKey.NoticeHostLeft] = ["The host left the match; back to the lobby.", $"L’hôte a quitté la partie{Nbsp}; retour au salon."],
        [TextKey.NoticeHostNotResponding] = ["The host stopped responding; back to the lobby.", $"L’hôte ne répond plus{Nbsp}; retour au salon."],
        [TextKey.NoticeOpponentLeft] = ["The opponent left the match; press q to go back to the lobby.", $"L’adversaire a quitté la partie{Nbsp}; appuyez sur q pour revenir au salon."],
        [TextKey.NoticeOpponentNotResponding] = ["The opponent stopped responding; press q to go back to the lobby.", $"L’adversaire ne répond plus{Nbsp}; appuyez sur q pour revenir au salon."],
        [TextKey.NoticeMatchFull] = ["Could not join: the match is full.", $"Impossible de rejoindre{Nbsp}: la partie est complète."],
        [TextKey.NoticeCouldNotHost] = ["Could not start hosting on port {0}: {1}", $"Impossible d’héberger une partie sur le port {{0}}{Nbsp}: {{1}}"],
        [TextKey.NoticeCouldNotConnect] = ["Could not connect to a host at {0}.", "Impossible de se connecter à un hôte à l’adresse {0}."],
        [TextKey.NoticeOpponentIdle] = ["The opponent has not moved for 60 s; press q to leave.", $"L’adversaire n’a pas joué depuis 60{Nbsp}s{Nbsp}; appuyez sur q pour quitter."],
        [TextKey.NoticeOpponentLeftWaiting] = ["The opponent left the match.", "L’adversaire a quitté la partie."],
        [TextKey.NoticeOpponentNotRespondingWaiting] = ["The opponent stopped responding.", "L’adversaire ne répond plus."],
        [TextKey.NoticeJoinTooLate] = ["Could not join: the host stopped waiting for this machine to ask for a seat.", $"Impossible de rejoindre{Nbsp}: l’hôte a cessé d’attendre que cet ordinateur demande une place."],
        [TextKey.NoticeJoinRefused] = ["Could not join: the host refused.", $"Impossible de rejoindre{Nbsp}: l’hôte a refusé."],

        [TextKey.JoinCodeLine] = ["From anywhere, join code: {0}", $"De n’importe où, code de la partie{Nbsp}: {{0}}"],
        [TextKey.JoinCodeAsking] = ["From anywhere: asking the relay for a join code…", $"De n’importe où{Nbsp}: demande d’un code au relais…"],
        [TextKey.JoinByCodeOrAddress] = ["Join by code or address", "Rejoindre par code ou adresse"],
        [TextKey.JoinButton] = ["Join", "Rejoindre"],
        [TextKey.NoticeRelayUnreachable] = ["Cannot reach the relay at {0}.", "Impossible de joindre le relais {0}."],
        [TextKey.NoticeRelayCredentialsRefused] = ["The relay at {0} refused the user name or the credential.", "Le relais {0} a refusé le nom d’utilisateur ou le mot de passe."],
        [TextKey.NoticeNoMatchWithCode] = ["No match has the code {0}.", "Aucune partie n’a le code {0}."],
        [TextKey.NoticeRelayLostMatch] = ["The relay at {0} lost the match.", "Le relais {0} a perdu la connexion à la partie."],
        [TextKey.NoticeRelayNotWorking] = ["The relay at {0} is not working as it should.", "Le relais {0} ne fonctionne pas correctement."],
        [TextKey.NoticeNoRelay] = ["A join code needs a relay: set one in the settings.", $"Un code de partie demande un relais{Nbsp}: indiquez-en un dans les paramètres."],
        [TextKey.NoticeNotACodeOrAddress] = ["Not a join code or an address: {0}", $"Ni un code ni une adresse{Nbsp}: {{0}}"],
        [TextKey.NoticeCodeRefused] = ["The host did not take the code {0}: ask for its code again.", $"L’hôte n’a pas accepté le code {{0}}{Nbsp}: redemandez-lui son code."],
        [TextKey.NoticeRelayCodeLost] = ["The relay at {0} dropped the join code; asking it for a new one.", $"Le relais {{0}} a perdu le code de la partie{Nbsp}; demande d’un nouveau code."],
        [TextKey.InvitationWithCode] = [
            "Join my NineRooms match: type the join code {1} in the lobby's Join by code or address field, or start the game with --join-code {1}. On my network: pick it in the lobby's list, or --join {0}",
            $"Rejoins ma partie de NineRooms{Nbsp}: tape le code {{1}} dans le champ «{Nbsp}Rejoindre par code ou adresse{Nbsp}» du salon, ou lance le jeu avec --join-code {{1}}. Sur mon réseau{Nbsp}: choisis-la dans la liste du salon, ou --join {{0}}"],
        [TextKey.YourBombFalling] = ["Your bomb is falling…", "Votre bombe tombe…"],

        [TextKey.MenuEntryGenericName] = ["Hide-and-bomb game", "Jeu de cache-cache et de bombes"],


        [TextKey.SettingName] = ["Your name", "Votre nom"],
        [TextKey.NameEmpty] = ["a name needs at least one letter", "un nom doit comporter au moins un caractère"],
        [TextKey.NameControlCharacter] = ["a name cannot hold control characters", "un nom ne peut pas contenir de caractères de contrôle"],
        [TextKey.NameNotDrawable] = ["a name cannot hold “{0}”: the game cannot draw it", $"un nom ne peut pas contenir «{Nbsp}{{0}}{Nbsp}»{Nbsp}: le jeu ne sait pas l’afficher"],
        [TextKey.NameTooLong] = ["a name has at most {0} characters", "un nom compte au plus {0} caractères"],
        [TextKey.NoticeNameNotKept] = ["Name not kept: {0}.", $"Nom non retenu{Nbsp}: {{0}}."],
        [TextKey.PlayAgain] = ["Play again", "Rejouer"],
        [TextKey.Leave] = ["Leave", "Quitter"],
        [TextKey.ScoreLine] = ["{0} {1} – {2} {3}", "{0} {1} – {2} {3}"],
        [TextKey.MatchNumber] = ["Match {0}", "Partie {0}"],
        [TextKey.OtherIsDeciding] = ["{0} is deciding…", "{0} réfléchit…"],
        [TextKey.OtherWantsToPlayAgain] = ["{0} wants to play again.", "{0} veut rejouer."],
        [TextKey.NoticeNamedLeft] = ["{0} left the match.", "{0} a quitté la partie."],
        [TextKey.NoticeNamedLeftLobby] = ["{0} left the match; back to the lobby.", $"{{0}} a quitté la partie{Nbsp}; retour au salon."],
        [TextKey.Reconnecting] = ["Reconnecting… {0} s", $"Reconnexion… {{0}}{Nbsp}s"],
        [TextKey.ComputerName] = ["Computer", "Ordinateur"],

        [TextKey.LevelEasy] = ["Easy", "Facile"],
        [TextKey.LevelNormal] = ["Normal", "Moyen"],
        [TextKey.LevelHard] = ["Hard", "Difficile"],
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
