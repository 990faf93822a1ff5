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
    SettingRelay,
    SettingRelayUser,
    SettingRelayPassword,
    RelayAddressHint,
    SettingNotSet,
    SetBy,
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
    NoticeOpponentIdle,
    NoticeOpponentLeftWaiting,
    NoticeOpponentNotRespondingWaiting,
    NoticeJoinTooLate,
    NoticeJoinRefused,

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

    /// <summary>While the player's own bomb is in the air, beside the turn text.</summary>
    YourBombFalling,

    /// <summary>What the game is, as a desktop's application menu says it beside the name.</summary>
    MenuEntryGenericName,

    // The computer's levels, as the lobby's level button beside Single Player names them.
    LevelEasy,
    LevelNormal,
    LevelHard,
}
