using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Frontend;

/// <summary>When the other side of a match goes, the player left behind reads why on screen, in the chosen language.</summary>
[Collection(MatchCollection.Name)]
public sealed class NoticeTests
{
    [Theory]
    [InlineData("client", 0, "The opponent left the match; press q to go back to the lobby.")]
    [InlineData("client", 1, "L'adversaire a quitté la partie ; appuyez sur q pour revenir au salon.")]
    [InlineData("host", 0, "The host left the match; back to the lobby.")]
    public void The_side_left_behind_shows_why_on_screen(string leaving, int language, string shown)
    {
        using var match = Fixtures.Match.Start();
        var (gone, staying) = leaving == "client" ? (match.Client, match.Host) : (match.Host, match.Client);
        try
        {
            StaticClass.LanguageID = language;
            using (gone.Enter())
                gone.Manager.StopClient();
            match.StepUntil(() => Drawn(staying).Contains(shown), "the notice on screen");
        }
        finally
        {
            StaticClass.LanguageID = 0;
        }

        var turn = staying.World.Clock.PreciseRealtime;
        match.StepUntil(() => staying.World.Clock.PreciseRealtime > turn + Notices.DefaultSeconds + 0.1, "the notice's time");
        Assert.DoesNotContain(shown, Drawn(staying));
    }

    private static List<string> Drawn(Machine machine)
    {
        using (machine.Enter())
            return [.. machine.World.DrawnTexts()];
    }
}
