/*
 * Builds invitation texts through Invitation.For and compares them with the game's text table. The
 * language reaches it through the static StaticClass.LanguageID, so each test sets that first and
 * Dispose puts English back for the tests that follow.
 */
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Frontend;

/// <summary>What Share invitation copies: the LAN address alone, or with a relay's code first, in each language.</summary>
[Collection(MatchCollection.Name)]
public sealed class InvitationTests : IDisposable
{
    public void Dispose() => StaticClass.LanguageID = Language.English;

    [Theory]
    [InlineData(Language.English, "--join-code 491-528-734-107")]
    [InlineData(Language.French, "--join-code 491-528-734-107")]
    public void With_a_code_the_invitation_gives_it_to_type_or_to_start_with_and_still_names_the_lan_address(int language, string start)
    {
        StaticClass.LanguageID = language;
        var text = Invitation.For("192.168.77.10", "491-528-734-107");
        Assert.Contains(start, text, StringComparison.Ordinal);
        Assert.Contains(GameText.In(language, TextKey.JoinByCodeOrAddress), text, StringComparison.Ordinal);
        // The space after --join matters: "--join-code" cannot satisfy this check, so the LAN
        // address must have its own start option.
        Assert.Contains("--join 192.168.77.10", text, StringComparison.Ordinal);
        Assert.True(text.IndexOf("491-528-734-107", StringComparison.Ordinal) < text.IndexOf("192.168.77.10", StringComparison.Ordinal), "the code a friend anywhere types comes first");
    }

    [Fact]
    public void Without_a_code_the_invitation_is_the_lan_one()
    {
        StaticClass.LanguageID = Language.English;
        // With no code given, the result is exactly the TextKey.Invitation template filled with
        // the address.
        Assert.Equal(GameText.Format(TextKey.Invitation, "192.168.77.10"), Invitation.For("192.168.77.10"));
        Assert.DoesNotContain("join-code", Invitation.For("192.168.77.10"), StringComparison.Ordinal);
    }
}
