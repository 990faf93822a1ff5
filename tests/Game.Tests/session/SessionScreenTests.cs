/*
 * Lays out the end screen and the reconnecting box at four window sizes in two languages and
 * checks them on both machines. Each test first plays a match into the wanted state at the
 * starting size and language, then switches StaticClass.LanguageID, resizes each machine and reads
 * what its last frame drew. Overlapping, off-screen and cut items are gathered as lists of text
 * that AssertNone requires to be empty. The language is static state, so a finally block sets it
 * back to 0.
 */
using NineRooms.Engine.Gui;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Frontend;
using NineRooms.Game.Session;
using NineRooms.Game.Tests.Fixtures;
using static NineRooms.Game.Tests.Session.SessionPlay;

namespace NineRooms.Game.Tests.Session;

/// <summary>
/// What the session shows over the board, from the smallest window to 3840 × 2160, in English and French: the end with
/// the score, the other player's choice and the two buttons, and the box counting down while the link is taken back
/// up. Each grows with the screen as the other screens do, and nothing covers anything else or leaves the screen.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class SessionScreenTests
{
    /// <summary>
    /// Four sizes in two languages give eight rows, and each theory below runs once per row.
    /// </summary>
    public static TheoryData<int, int, int> Sizes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var language in new[] { 0, 1 })
        {
            data.Add(LobbyLayout.MinimumWidth, LobbyLayout.MinimumHeight, language);
            data.Add(1280, 720, language);
            data.Add(1920, 1080, language);
            data.Add(3840, 2160, language);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_end_over_the_board_grows_with_the_screen_and_shows_every_control_whole(int width, int height, int language)
    {
        using var match = SessionPlay.Start();
        Hit(match, byJoiner: true);
        // Click finds the button by its exact English label, so this has to come before the
        // language changes. The steps after it run the click and let the choice reach the host,
        // whose screen must show it.
        Click(match.Client, "Play again");
        match.StepBoth(3);
        StaticClass.LanguageID = language;
        try
        {
            var scale = GuiScale.Of(width, height);
            foreach (var machine in new[] { match.Host, match.Client })
            {
                OnScreen.Resize(machine, width, height);
                var items = OnScreen.Controls(machine).Concat(OnScreen.Texts(machine)).ToList();
                // The message, the score, the other's choice and the two buttons.
                Assert.Equal(5, items.Count);
                AssertNone(OnScreen.Overlaps(items));
                AssertNone(OnScreen.OffScreen(items, width, height));
                AssertNone([.. machine.World.Gui.LastFrameCut.Select(c => $"{c.Kind} '{c.Text}' {c.Rect}")]);
                var buttons = machine.World.Gui.LastFrame.Where(c => c.IsButton).ToList();
                Assert.Equal(2, buttons.Count);
                // Width and font are compared with the base values scaled for this window, so a
                // button that stayed at its base size would fail wherever the scale is not 1.
                Assert.All(buttons, b => Assert.Equal((EndPanel.ButtonWidth * scale, GuiScale.Font(EndPanel.ButtonFontSize, scale)), (b.Rect.Width, b.Style.FontSize)));
                // Exactly one of the two buttons has the focus.
                Assert.Single(buttons, b => b.Focused);
                using (machine.Enter())
                    Assert.Equal(GuiScale.Font(110, scale), Assert.Single(machine.World.Visible<UiText>(), t => t.Text.Length > 0).FontSize);
            }
        }
        finally
        {
            StaticClass.LanguageID = 0;
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_reconnecting_box_grows_with_the_screen_and_covers_no_pad_text_or_score(int width, int height, int language)
    {
        using var match = SessionPlay.Start();
        match.StepUntil(() => match.Client.LocalPlayer is { status: "Your turn" }, "the joiner's turn");
        // The stall breaks the link, and the changed address keeps the client from simply finding
        // the host again, so both sessions stay paused while the sizes are checked.
        match.Network.Stall(70);
        match.Client.Manager.NetworkAddress = "127.0.0.99";
        match.StepUntil(() => SessionOf(match.Host).IsPaused && SessionOf(match.Client).IsPaused, "both paused");
        StaticClass.LanguageID = language;
        try
        {
            var scale = GuiScale.Of(width, height);
            foreach (var machine in new[] { match.Host, match.Client })
            {
                OnScreen.Resize(machine, width, height);
                var items = OnScreen.Controls(machine).Concat(OnScreen.Texts(machine)).ToList();
                // The box has to be the only one in the frame with text of its own; its font size
                // is then compared with the scaled one.
                var box = Assert.Single(machine.World.Gui.LastFrame, c => c.Kind == GuiDrawCommandKind.Box && c.Text.Length > 0);
                Assert.Equal(GuiScale.Font(GameSession.ReconnectingFontSize, scale), box.Style.FontSize);
                // The pad's ten items must still be listed beside the box, so the overlap check
                // below covers them too.
                Assert.Equal(10, items.Count(i => i.Name.StartsWith("pad", StringComparison.Ordinal)));
                // No turn text while no one can act: the box says why.
                Assert.DoesNotContain(items, i => i.Name.Contains("turn", StringComparison.OrdinalIgnoreCase) || i.Name.Contains("tour", StringComparison.OrdinalIgnoreCase));
                AssertNone(OnScreen.Overlaps(items));
                AssertNone(OnScreen.OffScreen(items, width, height));
                AssertNone([.. machine.World.Gui.LastFrameCut.Select(c => $"{c.Kind} '{c.Text}' {c.Rect}")]);
            }
        }
        finally
        {
            StaticClass.LanguageID = 0;
        }

        // Losing the link can leave errors on the client; they are taken here because this test is
        // about layout, not about what was logged.
        match.Client.TakeErrors();
    }

    /// <summary>
    /// Joins the faults into the failure message, one per line, so a failed run names every item at
    /// fault and not just their number.
    /// </summary>
    private static void AssertNone(List<string> faults) => Assert.True(faults.Count == 0, string.Join('\n', faults));
}
