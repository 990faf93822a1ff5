/*
 * Drives the lobby's join field as a player would: input is queued on a machine's world, a frame
 * is stepped, and then the field, the last drawn frame or the notice board is read. Input has no
 * effect until a step, and a button can only be clicked once an earlier step has drawn it. The
 * joining test adds a host on a shared in-memory network and steps both machines together.
 */
using NineRooms.Engine.Gui;
using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Game.Text;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Tests.Frontend;

/// <summary>The lobby's "Join by code or address" field: typing, joining by address, and what it says to entries it cannot join.</summary>
[Collection(MatchCollection.Name)]
public sealed class JoinFieldTests
{
    private static JoinField FieldOf(Machine lobby) => lobby.Manager.GetComponent<JoinField>()!;

    /// <summary>
    /// Press and release are queued as one event, so a single step handles the whole click.
    /// </summary>
    private static void ClickAt(Machine m, System.Numerics.Vector2 at)
    {
        m.World.Input.QueueMouse(at, wentDown: true, wentUp: true, held: false);
        m.Step();
    }

    /// <summary>
    /// The button is looked up by its text in the last drawn frame, and a missing one throws with
    /// its name instead of clicking nowhere.
    /// </summary>
    private static void Click(Machine m, string text) =>
        ClickAt(m, (m.World.Gui.LastFrame.FindButton(text) ?? throw new InvalidOperationException($"no button '{text}'")).VisibleRect.Center);

    private static void Type(Machine m, string text)
    {
        m.World.Input.QueueTypedText(text);
        m.Step();
    }

    private static Machine Lobby(MemoryNetwork? network = null, string address = "127.0.0.2")
    {
        StaticClass.LanguageID = 0;
        var lobby = new Machine("lobby", network, address);
        lobby.Step(2);
        return lobby;
    }

    [Fact]
    public void Typed_text_goes_to_the_field_while_it_has_the_focus_and_a_click_elsewhere_ends_the_typing()
    {
        using var lobby = Lobby();
        var field = FieldOf(lobby);
        // Nothing has given the field the focus yet, so this text must be dropped.
        Type(lobby, "ignored");
        Assert.Equal("", field.Text);

        ClickAt(lobby, field.FieldRect.Center);
        Type(lobby, "491-5");
        Type(lobby, "289");
        // "491-5" and "289" make "491-5289"; backspace takes the 9 and leaves "491-528".
        lobby.Press("backspace");
        lobby.Step();
        Assert.Equal("491-528", field.Text);
        // The bar at the end is the caret, drawn as part of the button's text only while typing is
        // on.
        Assert.NotNull(lobby.World.Gui.LastFrame.FindButton("491-528|"));

        // A press on nothing ends the typing; the field keeps the focus, so a key typed there goes on with it.
        ClickAt(lobby, new System.Numerics.Vector2(5, 5));
        Assert.False(field.Focused);
        Assert.NotNull(lobby.World.Gui.LastFrame.FindButton("491-528"));
        // Typing one character is enough to turn Focused true again, without another click.
        Type(lobby, "x");
        Assert.Equal("491-528x", field.Text);
        Assert.True(field.Focused);

        // Tab moves the focus on, and the typing with it.
        lobby.Press(GuiKeyNames.Tab);
        lobby.Step();
        Type(lobby, "y");
        Assert.Equal("491-528x", field.Text);
        Assert.False(field.Focused);
    }

    [Fact]
    public void By_keyboard_the_field_takes_typing_as_soon_as_the_focus_reaches_it_and_enter_joins()
    {
        using var lobby = Lobby();
        var field = FieldOf(lobby);
        // From the first button, backwards: Join, then the field.
        foreach (var key in new[] { GuiKeyNames.ShiftTab, GuiKeyNames.ShiftTab })
        {
            lobby.Press(key);
            lobby.Step();
        }

        Assert.True(field.Focused);
        // Enter on an empty field joins nothing.
        lobby.Press("enter");
        lobby.Step();
        // A null notice shows that the empty entry was ignored, not refused with a message.
        Assert.Null(NoticeBoard.Of(lobby.World).Current);

        Type(lobby, "no such host!");
        Assert.Equal("no such host!", field.Text);
        lobby.Press("enter");
        lobby.Step();
        Assert.Equal(TextKey.NoticeNotACodeOrAddress, NoticeBoard.Of(lobby.World).Shown?.Key);
    }

    [Fact]
    public void An_address_typed_in_the_field_joins_that_host_and_is_remembered_first()
    {
        StaticClass.CrossSceneInformation = "multiplayer";
        var network = new MemoryNetwork();
        using var host = new Machine("host", network, "127.0.0.1");
        using (host.Enter())
            host.Manager.StartHost();
        using var lobby = Lobby(network);
        // An older entry is put in first, so the test can tell that the joined address goes ahead
        // of it and does not replace it.
        RecentJoins.Of(lobby.World).Remember("friend.example.org");
        var field = FieldOf(lobby);

        ClickAt(lobby, field.FieldRect.Center);
        Type(lobby, $"127.0.0.1:{host.ServerPort}");
        lobby.Press("enter");
        // Joining takes several exchanges, so the loop allows up to 120 frames and ends once the
        // lobby has a player. Each pass advances the network by one frame's time before both
        // machines step.
        for (var frame = 0; frame < 120 && lobby.LocalPlayer is null; frame++)
        {
            network.Advance(Machine.Frame);
            host.Step();
            lobby.Step();
        }

        Assert.NotNull(lobby.LocalPlayer);
        Assert.Equal($"127.0.0.1:{host.ServerPort}", RecentJoins.Of(lobby.World).Entries[0]);
        Assert.Equal("friend.example.org", RecentJoins.Of(lobby.World).Entries[1]);
    }

    /// <summary>A recent entry fills the field; what cannot be joined is told, and nothing starts.</summary>
    [Theory]
    [InlineData("491-527", TextKey.NoticeNotACodeOrAddress)]
    [InlineData("no such host!", TextKey.NoticeNotACodeOrAddress)]
    [InlineData("491-528-734-107", TextKey.NoticeNoRelay)]
    public void An_entry_that_cannot_be_joined_is_told_and_starts_nothing(string entry, TextKey notice)
    {
        using var lobby = Lobby();
        RecentJoins.Of(lobby.World).Remember(entry);
        // This step draws the remembered entry as a button; without it the click below would find
        // nothing.
        lobby.Step();
        Click(lobby, entry);
        Assert.Equal(entry, FieldOf(lobby).Text);
        Click(lobby, GameText.Get(TextKey.JoinButton));

        Assert.False(lobby.Manager.IsNetworkActive);
        var shown = NoticeBoard.Of(lobby.World).Current;
        Assert.NotNull(shown);
        // Only the template's text before its first placeholder is compared, so the check holds
        // whatever value the notice fills in.
        Assert.StartsWith(GameText.Get(notice).Split('{')[0], shown, StringComparison.Ordinal);
    }
}
