using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Discovery;
using NineRooms.Game.Net;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The lobby's "Join by code or address" field, left of the menu: a join code ("123-456", through the relay), an
/// IPv4 or IPv6 address with or without a port, or a host name; the Join button (or Enter) joins it. The recent
/// entries stand under it as buttons that fill the field. The field takes typing while it has the keyboard focus
/// (Tab, an arrow or a click); Enter joins what it holds, a click elsewhere lets go.
/// </summary>
public sealed class JoinField : Component
{
    public const int FontSize = 20;
    public const int RecentFontSize = 16;

    /// <summary>Below this width (the smallest windows) the panel's texts are set smaller: the field must not go.</summary>
    public const float NarrowWidth = 200f;

    /// <summary>Below this width there is no room for the panel at all.</summary>
    public const float LeastWidth = 100f;
    public const float RowHeight = 40f;
    public const float RecentHeight = 30f;
    public const float Gap = 8f;

    // Kept and set afresh each frame, so the GUI makes no garbage.
    private readonly GuiStyle label = new();
    private readonly GuiStyle field = new();
    private readonly GuiStyle button = new();
    private readonly GuiStyle recent = new();
    private readonly Dictionary<string, string> fittedEntries = new(StringComparer.Ordinal);
    private string shown = "";
    private string shownFor = "\0";
    private bool shownFocused;
    private float shownWidth;
    private float fittedWidth = -1f;
    private int fittedFontSize;
    private string heading = "";
    private string headingFor = "";
    private int headingLines = 1;

    private readonly FieldTyping typing = new(RecentJoins.MaxLength);

    /// <summary>What is typed in the field.</summary>
    public string Text { get; set; } = "";

    /// <summary>Whether the field takes what is typed: from the moment it has the keyboard focus (Tab, an arrow, a click).</summary>
    public bool Focused => typing.Editing;

    /// <summary>Where the field was last drawn, in GUI units.</summary>
    public Rect FieldRect { get; private set; }

    /// <summary>The panel's place: left of the menu's main area, from its top; empty when no room is left there.</summary>
    public static Rect Panel(float screenWidth, float screenHeight, float menuWidth, float menuHeight)
    {
        var main = LobbyLayout.MainArea(screenWidth, screenHeight, menuWidth, menuHeight);
        var margin = LobbyLayout.Margin * GuiScale.Of(screenWidth, screenHeight);
        return new Rect(margin, main.Y, MathF.Max(0f, main.X - (2f * margin)), main.Height);
    }

    protected override void OnGui()
    {
        var manager = NetworkManager.Singleton;
        if (!LobbyMenu.IsShown(manager))
        {
            typing.Leave();
            return;
        }

        var gui = World!.Gui;
        var menu = GetComponent<NetworkDiscoveryHUD>();
        var panel = Panel(Screen.Width, Screen.Height, menu?.width ?? 500, menu?.height ?? 400);
        var s = GuiScale.Of(Screen.Width, Screen.Height);
        if (panel.Width < LeastWidth * s)
            return;
        Restyle(gui, GuiScale.Font(panel.Width < NarrowWidth * s ? RecentFontSize : FontSize, s), GuiScale.Font(RecentFontSize, s));
        var (rowHeight, recentHeight, gap) = (RowHeight * s, RecentHeight * s, Gap * s);

        var headingHeight = Heading(gui, panel.Width, rowHeight);
        var fieldRect = new Rect(panel.X, panel.Y + headingHeight, panel.Width, rowHeight);
        FieldRect = fieldRect;
        gui.Label(new Rect(panel.X, panel.Y, panel.Width, headingHeight), heading, label);
        // What is typed shows in the frame it is typed in: the focus is known before the field is drawn.
        var entered = TakeTyping(fieldRect, gui.NextControlFocused);
        gui.TextField(fieldRect, Shown(gui, fieldRect.Width), field);
        var joinRect = new Rect(panel.X, fieldRect.Y + rowHeight + gap, panel.Width, rowHeight);
        var submit = gui.Button(joinRect, GameText.Get(TextKey.JoinButton), button) || (entered && Text.Length > 0);

        var y = joinRect.Y + rowHeight + gap;
        foreach (var entry in RecentJoins.Of(World).Entries)
        {
            if (y + recentHeight > panel.Y + panel.Height)
                break;
            if (gui.Button(new Rect(panel.X, y, panel.Width, recentHeight), Fitted(gui, entry, panel.Width), recent))
                Text = entry;
            y += recentHeight + (gap / 2f);
        }

        if (submit)
            Join(manager);
    }

    /// <summary>Joins what the field holds: through the relay for a code, straight to an address otherwise.</summary>
    public void Join(NetworkManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (JoinTarget.Parse(Text, out var target) is { } why)
        {
            NoticeBoard.Post(TextKey.NoticeNotACodeOrAddress, why);
            return;
        }

        RecentJoins.Of(World!).Remember(Text);
        typing.Leave();
        switch (target)
        {
            case JoinTarget.Code code:
                GetComponent<RelayLink>()?.Join(code.JoinCode);
                break;
            case JoinTarget.Address address:
                StaticClass.CrossSceneInformation = "multiplayer";
                manager.NetworkAddress = address.Host;
                // Without a port: the game port this lobby hosts on, the one hosts announce by default.
                manager.Transport.Port = address.Port ?? (ushort)(GetComponent<NetworkDiscovery>()?.gameServerPortNumber ?? 7777);
                manager.StartClient();
                break;
        }
    }

    /// <summary>Takes what is typed while the field has the focus; true when Enter ended the typing.</summary>
    private bool TakeTyping(Rect fieldRect, bool focused)
    {
        var input = World!.Input;
        var pressed = input.MouseWentDown;
        var onField = fieldRect.Contains(input.MousePosition);
        var (left, byEnter) = typing.Step(focused, pressed && onField, pressed && !onField, input, Text);
        if (typing.Editing)
            Text = typing.Typed;
        else if (left is not null)
            Text = left;
        return byEnter;
    }

    /// <summary>The field's text with a caret while focused; only its end when it is wider than the field.</summary>
    private string Shown(ImmediateGui gui, float width)
    {
        if (shownFor == Text && shownFocused == Focused && shownWidth == width)
            return shown;
        var text = Focused ? Text + "|" : Text;
        var room = width - field.Padding.Horizontal;
        var start = 0;
        while (start < text.Length - 1 && gui.TextMeasurer.MeasureText(text[start..], field.FontSize).X > room)
            start++;
        (shown, shownFor, shownFocused, shownWidth) = (start == 0 ? text : "…" + text[(start + 1)..], Text, Focused, width);
        return shown;
    }

    /// <summary>The heading, broken into lines where the panel is narrow; the height it takes.</summary>
    private float Heading(ImmediateGui gui, float width, float rowHeight)
    {
        var text = GameText.Get(TextKey.JoinByCodeOrAddress);
        if (!ReferenceEquals(text, headingFor) || width != fittedWidth || label.FontSize != fittedFontSize)
        {
            var lines = TextWrap.Lines(gui.TextMeasurer, text, label.FontSize, width - label.Padding.Horizontal);
            (heading, headingFor, headingLines) = (string.Join('\n', lines), text, Math.Max(1, lines.Count));
            fittedEntries.Clear();
            (fittedWidth, fittedFontSize) = (width, label.FontSize);
        }

        return rowHeight + ((headingLines - 1) * label.FontSize * 1.25f);
    }

    /// <summary>A recent entry as it fits its button: its middle left out where it is too wide, never a smaller font.</summary>
    private string Fitted(ImmediateGui gui, string entry, float width)
    {
        if (fittedEntries.TryGetValue(entry, out var fitted))
            return fitted;
        var room = width - recent.Padding.Horizontal;
        fitted = entry;
        for (var cut = 1; cut < entry.Length - 2 && gui.TextMeasurer.MeasureText(fitted, recent.FontSize).X > room; cut++)
        {
            var keep = entry.Length - cut;
            fitted = string.Concat(entry.AsSpan(0, (keep + 1) / 2), "…", entry.AsSpan(entry.Length - (keep / 2)));
        }

        fittedEntries[entry] = fitted;
        return fitted;
    }

    private void Restyle(ImmediateGui gui, int fontSize, int recentFontSize)
    {
        label.CopyFrom(gui.Skin.Label);
        label.FontSize = fontSize;
        label.NormalTextColor = Color.Yellow;
        label.Alignment = TextAnchor.MiddleLeft;
        field.CopyFrom(gui.Skin.Box);
        field.FontSize = fontSize;
        field.NormalTextColor = Color.White;
        field.Alignment = TextAnchor.MiddleLeft;
        button.CopyFrom(gui.Skin.Button);
        button.FontSize = fontSize;
        button.NormalTextColor = Color.Yellow;
        button.Alignment = TextAnchor.MiddleCenter;
        recent.CopyFrom(gui.Skin.Button);
        recent.FontSize = recentFontSize;
        recent.NormalTextColor = Color.White;
        recent.Alignment = TextAnchor.MiddleCenter;
    }
}
