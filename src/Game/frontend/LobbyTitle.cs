using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Discovery;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The lobby's title over the menu, and, while a hosted match waits for its second player, the
/// address the friend joins with (for a friend whose network does not carry the discovery broadcast) and,
/// with a relay set, the join code a friend anywhere types.
/// Under the title sits the lobby's place for notices; while the host waits, a notice leads the waiting panel, and a
/// button in the top left corner shares the invitation (how to join) with the friend.
/// </summary>
public sealed class LobbyTitle : Component
{
    public static string Title => GameText.Get(TextKey.Title);

    public static string Tagline => GameText.Get(TextKey.Subtitle);

    /// <summary>Space kept at each side of the waiting panel.</summary>
    public const float WaitingMargin = 24f;

    /// <summary>The waiting panel's top: under the turn text, which stands at 5 % of the height.</summary>
    public const float WaitingTop = 0.05f;
    public const float WaitingOffset = 26f;
    public const int WaitingFontSize = 16;
    public const int TaglineFontSize = 20;
    public const int NoticeFontSize = 20;
    public const int ShareFontSize = 18;

    private static readonly GuiPadding PanelPadding = new(12f, 12f, 6f, 6f);

    // The styles are kept across frames and set afresh each one, so the GUI makes no garbage.
    private readonly GuiStyle panel = new();
    private readonly GuiStyle title = new();
    private readonly GuiStyle tagline = new();
    private readonly GuiStyle noticeStyle = new();
    private readonly GuiStyle shareStyle = new();
    private IReadOnlyList<string>? addresses;

    // The waiting panel's text broken into lines, kept for the width, language and notice it was made for.
    private string? wrapped;
    private float wrappedFor = -1f;
    private int wrappedLanguage = -1;
    private string? wrappedNotice;
    private string? wrappedRelayCode;
    private int wrappedFontSize;

    // Stands for "the relay has not granted a code yet" in the waiting panel's cache.
    private const string AskingRelay = "asking";

    // Its size, measured once per text (and measurer: a window's fonts replace the headless one).
    private System.Numerics.Vector2 wrappedSize;
    private ITextMeasurer? wrappedMeasuredBy;

    // The title's and the tagline's widths, kept for the language and measurer they were measured for.
    private float titleWidth;
    private float taglineWidth;
    private int measuredFor = -1;
    private ITextMeasurer? measuredBy;
    private int measuredSize;

    protected override void OnGui()
    {
        var manager = NetworkManager.Singleton;
        if (!StaticClass.showNetworkGui || manager is null)
            return;
        var gui = World!.Gui;
        var screenWidth = (float)Screen.Width;
        var screenHeight = (float)Screen.Height;
        var scale = GuiScale.Of(screenWidth, screenHeight);
        if (manager.IsNetworkActive)
        {
            if (!IsWaiting(manager))
                return;
            // On a panel of its own, in the band between the turn text and the board.
            Restyle(panel, gui.Skin.Box, GuiScale.Font(WaitingFontSize, scale));
            panel.Padding = PanelPadding;
            var width = screenWidth - (2f * WaitingMargin * scale) - panel.Padding.Horizontal;
            // The match's notice place is where this panel stands, so a notice leads the panel instead.
            var notice = NoticeBoard.Of(World).Current;
            var relayCode = RelayCode(manager);
            if (wrapped is null || wrappedFor != width || wrappedFontSize != panel.FontSize || wrappedLanguage != StaticClass.LanguageID || !ReferenceEquals(wrappedNotice, notice) || !ReferenceEquals(wrappedRelayCode, relayCode))
            {
                addresses ??= LocalAddresses.Describe();
                var text = GameText.Get(TextKey.WaitingForSecondPlayer) + "\n" + GameText.Format(TextKey.JoinWith, JoinAddresses());
                if (relayCode is not null)
                    text += "\n" + (ReferenceEquals(relayCode, AskingRelay) ? GameText.Get(TextKey.JoinCodeAsking) : GameText.Format(TextKey.JoinCodeLine, relayCode));
                wrappedRelayCode = relayCode;
                if (notice is not null)
                    text = notice + "\n" + text;
                wrapped = string.Join('\n', TextWrap.Lines(gui.TextMeasurer, text, panel.FontSize, width));
                (wrappedFor, wrappedLanguage, wrappedNotice, wrappedFontSize) = (width, StaticClass.LanguageID, notice, panel.FontSize);
                wrappedMeasuredBy = null;
            }

            if (!ReferenceEquals(wrappedMeasuredBy, gui.TextMeasurer))
                (wrappedSize, wrappedMeasuredBy) = (Measure(gui, wrapped, panel), gui.TextMeasurer);
            gui.Box(LobbyLayout.Centred(screenWidth, (screenHeight * WaitingTop) + (WaitingOffset * scale), wrappedSize.X, wrappedSize.Y), wrapped, panel);
            Restyle(shareStyle, gui.Skin.Button, GuiScale.Font(ShareFontSize, scale));
            shareStyle.NormalTextColor = Color.White;
            if (gui.Button(LobbyLayout.WaitingShare(screenWidth, screenHeight), GameText.Get(TextKey.ShareInvitation), shareStyle))
                Sharing.Share(World, Invitation.For(JoinAddresses(), Net.RelayLink.Of(manager)?.JoinCode), TextKey.NoticeInvitationCopied);
            return;
        }

        addresses = null;
        wrapped = null;
        wrappedMeasuredBy = null;
        if (!NetworkDiscovery.SupportedOnThisPlatform)
            return;
        Restyle(title, gui.Skin.Label, GuiScale.Font(64, scale));
        Restyle(tagline, gui.Skin.Label, GuiScale.Font(TaglineFontSize, scale));
        // Measured once per language, font and size.
        if (measuredFor != StaticClass.LanguageID || !ReferenceEquals(measuredBy, gui.TextMeasurer) || measuredSize != title.FontSize)
        {
            (titleWidth, taglineWidth) = (Measure(gui, Title, title).X, Measure(gui, Tagline, tagline).X);
            (measuredFor, measuredBy, measuredSize) = (StaticClass.LanguageID, gui.TextMeasurer, title.FontSize);
        }

        gui.Label(LobbyLayout.Title(screenWidth, screenHeight, titleWidth), Title, title);
        gui.Label(LobbyLayout.Tagline(screenWidth, screenHeight, taglineWidth), Tagline, tagline);
        if (NoticeBoard.Of(World).Current is { } lobbyNotice)
        {
            Restyle(noticeStyle, gui.Skin.Label, GuiScale.Font(NoticeFontSize, scale));
            noticeStyle.NormalTextColor = Color.White;
            gui.Label(LobbyLayout.Notice(screenWidth, screenHeight), lobbyNotice, noticeStyle);
        }
    }

    /// <summary>A host of a two-player match waits for its second player: the waiting panel is up.</summary>
    public static bool IsWaiting(NetworkManager? manager) =>
        StaticClass.showNetworkGui && manager is { IsNetworkActive: true, IsHost: true, MaxConnections: >= 2 } && manager.SeatsTaken < 2;

    /// <summary>The hosted match's join code, <see cref="AskingRelay"/> while the relay is asked, or null without one.</summary>
    private static string? RelayCode(NetworkManager manager) =>
        Net.RelayLink.Of(manager) is { } link ? link.JoinCode ?? (link.AskingForCode ? AskingRelay : null) : null;

    private string JoinAddresses() =>
        addresses is { Count: > 0 } known ? string.Join(GameText.Get(TextKey.AddressSeparator), known) : GameText.Get(TextKey.AddressUnknown);

    private static void Restyle(GuiStyle target, GuiStyle skin, int fontSize)
    {
        target.CopyFrom(skin);
        target.FontSize = fontSize;
        target.Alignment = TextAnchor.MiddleCenter;
        target.NormalTextColor = Color.Yellow;
    }

    /// <summary>The size a label needs for <paramref name="text"/>: the text and the style's padding.</summary>
    private static System.Numerics.Vector2 Measure(ImmediateGui gui, string text, GuiStyle style) =>
        gui.TextMeasurer.MeasureText(text, style.FontSize) + new System.Numerics.Vector2(style.Padding.Horizontal, style.Padding.Vertical);
}
