using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The settings a person changes from the lobby, one row each (a label and its control), with a way back. Every
/// change is applied at once and kept in the settings file; a typed one once the person leaves its field.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const int HeadingSize = 48;
    public const int TextSize = 24;
    public const int ControlTextSize = 22;
    public const float ColumnWidth = 720f;
    public const float Margin = 40f;
    public const float RowHeight = 48f;
    public const float RowGap = 12f;

    /// <summary>The share of the column the labels take; the controls take the rest after a gap.</summary>
    public const float LabelShare = 0.42f;

    public const int NoticeFontSize = 18;

    private static readonly Color NoticeColor = new(255, 150, 60);

    private readonly List<SettingsRow> rows =
    [
        new VolumeRow(),
        new FullScreenRow(),
        new LanguageRow(),
        new RelayAddressRow(),
        new RelayUserRow(),
        new RelayCredentialRow(),
        new NameRow(),
    ];

    // Kept across frames and set afresh each one, so the GUI makes no garbage.
    private readonly GuiStyle heading = new();
    private readonly GuiStyle label = new();
    private readonly GuiStyle control = new();
    private readonly GuiStyle back = new();

    public IReadOnlyList<SettingsRow> Rows => rows;

    /// <summary>Escape goes back too, as it does from any screen a person opened from the lobby.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown("escape"))
            SceneManager.LoadScene(SceneIndex.Lobby);
    }

    /// <summary>Whatever way the person leaves (Back, Escape), a field still being typed in is kept.</summary>
    protected override void OnDestroy()
    {
        if (World is null)
            return;
        foreach (var row in rows)
            row.Leave(World);
    }

    protected override void OnGui()
    {
        var gui = World!.Gui;
        var screenWidth = (float)Screen.Width;
        var screenHeight = (float)Screen.Height;
        var column = MathF.Min(ColumnWidth, screenWidth - (2f * Margin));
        var left = (screenWidth - column) / 2f;

        Restyle(heading, gui.Skin.Label, HeadingSize, TextAnchor.MiddleCenter, Color.Yellow);
        var top = screenHeight * 0.07f;
        gui.Label(new Rect(left, top, column, HeadingSize * 1.5f), GameText.Get(TextKey.SettingsTitle), heading);
        top += HeadingSize * 1.5f;
        // A value that was not kept says why here (the name's rules), as notices do over the lobby.
        if (NoticeBoard.Of(World).Current is { } notice)
        {
            Restyle(label, gui.Skin.Label, NoticeFontSize, TextAnchor.MiddleCenter, NoticeColor);
            gui.Label(new Rect(left, top, column, 30f), notice, label);
        }

        top += 30f;

        Restyle(label, gui.Skin.Label, TextSize, TextAnchor.MiddleLeft, Color.White);
        Restyle(control, gui.Skin.Button, ControlTextSize, TextAnchor.MiddleCenter, Color.White);
        var labelWidth = column * LabelShare;
        var controlLeft = left + labelWidth + (column * 0.03f);
        var controlWidth = left + column - controlLeft;
        foreach (var row in rows)
        {
            gui.Label(new Rect(left, top, labelWidth, RowHeight), GameText.Get(row.Label), label);
            row.Draw(gui, new Rect(controlLeft, top, controlWidth, RowHeight), control, label, World);
            top += RowHeight + RowGap;
        }

        Restyle(back, gui.Skin.Button, 28, TextAnchor.MiddleCenter, Color.White);
        // Low on the screen, but inside it while the rows leave it the room.
        var backTop = MathF.Max(top + 8f, MathF.Min(MathF.Max(top + 20f, screenHeight - 110f), screenHeight - 72f));
        if (gui.Button(new Rect((screenWidth / 2f) - 120f, backTop, 240f, 64f), GameText.Get(TextKey.Back), back))
            SceneManager.LoadScene(SceneIndex.Lobby);
    }

    private static void Restyle(GuiStyle target, GuiStyle skin, int fontSize, TextAnchor alignment, Color color)
    {
        target.CopyFrom(skin);
        target.FontSize = fontSize;
        target.Alignment = alignment;
        target.NormalTextColor = color;
    }
}
