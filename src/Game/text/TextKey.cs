namespace NineRooms.Game.Text;

/// <summary>The texts the game shows. Each one exists in every language of the table (<see cref="GameText"/>).</summary>
public enum TextKey
{
    /// <summary>A language's name in that language, as its button shows it.</summary>
    LanguageName,

    // The lobby's label row, in its order.
    LabelSinglePlayer,
    LabelCreateMatch,
    LabelRefresh,
    LabelAvailableMatches,
    LabelPlayers,
    LabelMaxPlayers,
    LabelJoinGame,
    LabelRefreshing,

    // The single-player match's comment row, in its order.
    CommentYourTurn,
    CommentOpponentTurn,
    CommentOpponentWasHere,
    CommentOpponentIsAtRoom,

    Title,
    Settings,
    SettingsTitle,
    SettingVolume,
    SettingFullScreen,
    SettingLanguage,
    SwitchOn,
    SwitchOff,
    VolumePercent,
    MatchCountNone,
    MatchCountOne,
    MatchCountMany,
    ShareInvitation,
    Invitation,
    NoticeNothingToShare,
    NoticeInvitationCopied,
    Subtitle,
    WaitingForSecondPlayer,
    JoinWith,
    AddressSeparator,
    AddressUnknown,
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
}
