namespace NineRooms.Game.Text;

/// <summary>
/// The texts the game shows beyond the lobby's label rows and the match's comment rows. Each one exists
/// in English and in French (<see cref="GameText"/>).
/// </summary>
public enum TextKey
{
    Title,
    Subtitle,
    WaitingForSecondPlayer,
    JoinWith,
    AddressSeparator,
    AddressUnknown,
    OtherLanguage,
    Share,

    InstructionsTitle,
    RuleRooms,
    RuleTurn,
    RuleWin,
    RuleTrail,
    RuleWhere,
    RuleLeave,
    Back,

    YouAreInRoom,
    YouWin,
    YouLose,
    BackToLobbyIn,

    PadMoveUp,
    PadMoveDown,
    PadMoveLeft,
    PadMoveRight,
    PadBombUp,
    PadBombDown,
    PadBombLeft,
    PadBombRight,
    PadWhere,
    PadLeave,

    NoticeLinkCopied,
    NoticeHostLeft,
    NoticeOpponentLeft,
    NoticeOpponentNotResponding,
    NoticeHostNotResponding,
    NoticeMatchFull,
    NoticeCouldNotHost,
    NoticeCouldNotConnect,

    JoinCodeLine,
    JoinCodeAsking,
    JoinByCodeOrAddress,
    JoinButton,
    NoticeRelayUnreachable,
    NoticeRelayCredentialsRefused,
    NoticeNoMatchWithCode,
    NoticeRelayLostMatch,
    NoticeRelayNotWorking,
    NoticeNoRelay,
    NoticeNotACodeOrAddress,
}
