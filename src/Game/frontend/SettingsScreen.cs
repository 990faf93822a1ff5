using System.Numerics;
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
        // Laid out for 1280 × 720 and grown with the screen; any number of rows shares the room between the heading and Back.
        var s = GuiScale.Of(screenWidth, screenHeight);
        var column = MathF.Min(ColumnWidth * s, screenWidth - (2f * Margin * s));
        var left = (screenWidth - column) / 2f;

        Restyle(heading, gui.Skin.Label, GuiScale.Font(HeadingSize, s), TextAnchor.MiddleCenter, Color.Yellow);
        var top = screenHeight * 0.07f;
        gui.Label(new Rect(left, top, column, HeadingSize * 1.5f * s), GameText.Get(TextKey.SettingsTitle), heading);
        top += HeadingSize * 1.5f * s;
        // A value that was not kept says why here (the name's rules), as notices do over the lobby.
        if (NoticeBoard.Of(World).Current is { } notice)
        {
            Restyle(label, gui.Skin.Label, GuiScale.Font(NoticeFontSize, s), TextAnchor.MiddleCenter, NoticeColor);
            gui.Label(new Rect(left, top, column, 30f * s), notice, label);
        }

        top += 30f * s;

        var backSize = new Vector2(240f * s, 64f * s);
        var backTop = screenHeight - (110f * s);
        var pitch = MathF.Min((RowHeight + RowGap) * s, (backTop - (20f * s) - top) / Math.Max(1, rows.Count));
        var rowHeight = pitch * RowHeight / (RowHeight + RowGap);

        Restyle(label, gui.Skin.Label, GuiScale.Font(TextSize, s), TextAnchor.MiddleLeft, Color.White);
        Restyle(control, gui.Skin.Button, GuiScale.Font(ControlTextSize, s), TextAnchor.MiddleCenter, Color.White);
        var labelWidth = column * LabelShare;
        var controlLeft = left + labelWidth + (column * 0.03f);
        var controlWidth = left + column - controlLeft;
        foreach (var row in rows)
        {
            gui.Label(new Rect(left, top, labelWidth, rowHeight), GameText.Get(row.Label), label);
            row.Draw(gui, new Rect(controlLeft, top, controlWidth, rowHeight), control, label, World);
            top += pitch;
        }

        Restyle(back, gui.Skin.Button, GuiScale.Font(28, s), TextAnchor.MiddleCenter, Color.White);
        if (gui.Button(new Rect((screenWidth - backSize.X) / 2f, MathF.Max(top + (20f * s), backTop), backSize.X, backSize.Y), GameText.Get(TextKey.Back), back))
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
