/*
 * Checks the short notices the game puts on screen: after sharing a link or an invitation, after a
 * failed connection, and when the other side of a match goes quiet or leaves. A test causes the
 * event, steps the machine, and compares the drawn texts, the log and, for sharing, a list
 * standing in as the clipboard. Notices run out with the machine's own time, so tests step past
 * NoticeBoard.ShowSeconds to see them go. The language is a static field shared by all machines,
 * which the constructor and Dispose set to English around each test.
 */
using NineRooms.Engine.Gui;
using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Game.Text;

namespace NineRooms.Game.Tests.Frontend;

[Collection(MatchCollection.Name)]
public sealed class NoticeTests : IDisposable
{
    private static readonly string Copied = GameText.In(Language.English, TextKey.NoticeLinkCopied);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs before every one and
    /// Dispose after it, whatever language the test left behind.
    /// </summary>
    public NoticeTests()
    {
        StaticClass.LanguageID = 0;
        StaticClass.showNetworkGui = false;
    }

    public void Dispose() => StaticClass.LanguageID = 0;

    /// <summary>
    /// ToList reads all the texts while the machine is still entered; the list can then be used
    /// after the scope has ended.
    /// </summary>
    private static List<string> Drawn(Machine m)
    {
        using var _ = m.Enter();
        return m.World.DrawnTexts().ToList();
    }

    private static void ClickShare(Machine m)
    {
        var share = m.World.Gui.LastFrame.FindButton(NetworkDiscoveryHUD.ShareImage)!;
        m.World.Input.QueueMouse(share.VisibleRect.Center, wentDown: true, wentUp: true, held: false);
        m.Step();
    }

    private const string Link = "https://store.example/ninerooms";

    /// <summary>
    /// Sets the clipboard and the share link before the first step, so the lobby starts with both
    /// in place. Copied texts are added to the given list; with null the machine keeps its own
    /// clipboard setting, which the test without a clipboard relies on.
    /// </summary>
    private static Machine LobbyWith(string? shareLink, List<string>? copied)
    {
        var lobby = new Machine("lobby");
        if (copied is not null)
            lobby.World.Application.CopyToClipboard = copied.Add;
        SettingsKeeper.Of(lobby.World).Change(s => s with { ShareLink = shareLink });
        lobby.Step(2);
        return lobby;
    }

    /// <summary>
    /// The kept link has a space on either side and must be copied without them. The notice has to
    /// be logged once only, although it is drawn in frame after frame.
    /// </summary>
    [Fact]
    public void Share_on_a_desktop_copies_the_kept_link_and_the_lobby_says_so_for_five_seconds()
    {
        var copied = new List<string>();
        var lobby = LobbyWith(" " + Link + " ", copied);

        ClickShare(lobby);
        lobby.Step();

        Assert.Equal([Link], copied);
        Assert.Single(lobby.Lines, l => l.Text == "notice: " + Copied);
        Assert.Contains(Copied, Drawn(lobby));
        // Still shown just before five seconds, gone after.
        lobby.Step((int)(NoticeBoard.ShowSeconds * 60) - 10);
        Assert.Contains(Copied, Drawn(lobby));
        lobby.Step(20);
        Assert.DoesNotContain(Copied, Drawn(lobby));
    }

    /// <summary>
    /// A link of blanks counts as no link, just like null. The player still gets an answer on
    /// screen, and the clipboard stays untouched.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("  ")]
    public void Without_a_link_share_copies_nothing_and_says_there_is_nothing_to_share_yet(string? shareLink)
    {
        var copied = new List<string>();
        var lobby = LobbyWith(shareLink, copied);

        ClickShare(lobby);
        lobby.Step();

        Assert.Empty(copied);
        Assert.Contains(GameText.In(Language.English, TextKey.NoticeNothingToShare), Drawn(lobby));
        Assert.DoesNotContain(Drawn(lobby), t => t.Contains("example.com", StringComparison.Ordinal));
    }

    /// <summary>
    /// With nowhere to copy to, the log line takes the place of the notice: saying that the link
    /// was copied would be untrue.
    /// </summary>
    [Fact]
    public void Without_a_clipboard_or_share_sheet_the_link_is_only_logged()
    {
        var lobby = LobbyWith(Link, copied: null);

        ClickShare(lobby);
        lobby.Step();

        Assert.True(lobby.Logged("Share: " + Link));
        Assert.False(lobby.Logged("notice:"));
        Assert.DoesNotContain(Copied, Drawn(lobby));
    }

    [Fact]
    public void A_waiting_host_shares_an_invitation_to_join_at_the_addresses_its_panel_shows()
    {
        var (machine, _) = SoloHost.Start();
        var copied = new List<string>();
        machine.World.Application.CopyToClipboard = copied.Add;
        machine.Step();
        var share = machine.World.Gui.LastFrame.FindButton(GameText.In(Language.English, TextKey.ShareInvitation))!;
        // Enter presses whatever has the focus, so this must hold before the key press below can
        // stand for using the share button.
        Assert.True(share.Focused, "the only button of the waiting host's screen has the focus");

        machine.Press("enter");
        machine.Step(2);

        var invitation = Assert.Single(copied);
        Assert.StartsWith("Join my NineRooms match: pick it in the lobby's list, or start the game with --join ", invitation, StringComparison.Ordinal);
        var panel = Drawn(machine).Single(t => t.Contains("--join ", StringComparison.Ordinal));
        // The panel breaks its text into lines, so line feeds are turned into spaces before
        // comparing. Everything in the invitation from "--join " on must be the very end of the
        // panel, which ties the copied addresses to the ones on screen.
        Assert.EndsWith(invitation[invitation.IndexOf("--join ", StringComparison.Ordinal)..], panel.Replace('\n', ' '), StringComparison.Ordinal);
        Assert.Contains(GameText.In(Language.English, TextKey.NoticeInvitationCopied), panel, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second notice takes the place of the first at once, with no queue. Because the board is
    /// given a text key and its arguments, the drawn text follows a later change of language,
    /// address included, while the log line stays in the English it was written in.
    /// </summary>
    [Fact]
    public void A_notice_is_drawn_in_the_language_of_the_moment_and_replaces_the_one_before()
    {
        var lobby = new Machine("lobby");
        lobby.Step(2);
        var board = NoticeBoard.Of(lobby.World);
        board.Show(TextKey.NoticeMatchFull);
        board.Show(TextKey.NoticeCouldNotConnect, "127.0.0.1:7777");
        lobby.Step();
        Assert.Equal("Could not connect to a host at 127.0.0.1:7777.", board.Current);
        Assert.DoesNotContain(GameText.In(Language.English, TextKey.NoticeMatchFull), Drawn(lobby));

        LanguageChoice.Of(lobby.World).Choose(Language.French);
        lobby.Step();

        Assert.Contains("Impossible de se connecter à un hôte à l’adresse 127.0.0.1:7777.", Drawn(lobby));
        Assert.True(lobby.Logged("notice: Could not connect to a host at 127.0.0.1:7777."));
    }

    [Fact]
    public void In_a_match_the_notice_stands_under_the_turn_text_of_the_local_player()
    {
        var (machine, player) = SoloHost.Start("singlePlayer");
        // Post is not told which machine is meant, so it is called while the machine is entered.
        using (machine.Enter())
            NoticeBoard.Post(TextKey.NoticeOpponentNotResponding);
        machine.Step();

        var notice = GameText.In(Language.English, TextKey.NoticeOpponentNotResponding);
        Assert.Contains(notice, Drawn(machine));
        var hud = player.GetComponent<NineRooms.Game.Scenes.PlayerHud>()!;
        Assert.Equal(notice, hud.NoticeText!.Text);
        // Y grows downwards here, so the larger anchor is the lower one.
        Assert.True(hud.NoticeText.Anchor.Y > player.tname!.Anchor.Y, "the notice is not under the turn text");
        machine.Step((int)(NoticeBoard.ShowSeconds * 60) + 10);
        Assert.DoesNotContain(notice, Drawn(machine));
    }

    [Theory]
    // The host meets its next opponent in a new match, and its waiting panel says so: no "press q" beside it.
    [InlineData("client", 0, "The opponent left the match. Waiting for a second player")]
    [InlineData("client", 1, "L’adversaire a quitté la partie. En attente d’un second joueur")]
    [InlineData("host", 0, "The host left the match; back to the lobby.")]
    public void The_side_left_behind_shows_why_on_screen(string leaving, int language, string shown)
    {
        using var match = Fixtures.Match.Start();
        // One side stops its client and the other is watched. The stop is the same call for both,
        // but the reason shown differs with who left: a host goes on waiting for a new player, a
        // client is sent back to the lobby.
        var (gone, staying) = leaving == "client" ? (match.Client, match.Host) : (match.Host, match.Client);
        try
        {
            StaticClass.LanguageID = language;
            using (gone.Enter())
                gone.Manager.StopClient();
            // The news has to travel from one machine to the other, so the match is stepped until
            // the text appears and not for a fixed number of steps.
            match.StepUntil(() => Shows(staying, shown), "the notice on screen");
        }
        finally
        {
            StaticClass.LanguageID = 0;
        }

        // Read once the notice has been seen, so the notice began no later than this. Waiting its
        // full time from here, and 0.1 seconds more, is therefore long enough.
        var turn = staying.World.Clock.PreciseRealtime;
        match.StepUntil(() => staying.World.Clock.PreciseRealtime > turn + NoticeBoard.ShowSeconds + 0.1, "the notice's time");
        Assert.False(Shows(staying, shown), "the notice is still on screen");
    }

    // A waiting host's panel leads with the notice, in one text broken into lines.
    private static bool Shows(Machine m, string notice) => Drawn(m).Any(t => t.Replace('\n', ' ').Contains(notice, StringComparison.Ordinal));
}
