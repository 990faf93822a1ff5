using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>The rules of the game, with a way back to the lobby: a heading and one paragraph per rule, in a column that is easy to read.</summary>
public sealed class InstructionsScreen : Component
{
    /// <summary>The heading and the rules, one line each, top to bottom.</summary>
    public static readonly TextKey[] Rules =
    [
        TextKey.InstructionsTitle,
        TextKey.RuleRooms,
        TextKey.RuleTurn,
        TextKey.RuleWin,
        TextKey.RuleTrail,
        TextKey.RuleWhere,
        TextKey.RuleLeave,
    ];

    /// <summary>Texts the match shows, quoted in the rules: a reader should find them as they appear on screen, on one line.</summary>
    public static readonly string[] KeptWhole = ["!!!OPPONENT WAS HERE!!!"];

    public const int HeadingSize = 48;
    public const int TextSize = 22;

    /// <summary>Lines longer than this many pixels are hard to follow.</summary>
    public const float ColumnWidth = 860f;

    public const float Margin = 40f;
    public const float BulletIndent = 30f;

    // Kept across frames, so a steady screen makes no garbage.
    private readonly GuiStyle heading = new();
    private readonly GuiStyle text = new();
    private readonly GuiStyle button = new();
    private readonly List<List<string>> wrapped = [];
    private (float Width, int Language) wrappedFor = (-1f, -1);
    private ITextMeasurer? wrappedBy;

    /// <summary>Escape goes back too, as it does from any screen a person opened from the lobby.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown("escape"))
            SceneManager.LoadScene(SceneIndex.Lobby);
    }

    protected override void OnGui()
    {
        var gui = World!.Gui;
        var screenWidth = (float)Screen.Width;
        var screenHeight = (float)Screen.Height;
        var column = MathF.Min(ColumnWidth, screenWidth - (2f * Margin));
        var left = (screenWidth - column) / 2f;

        heading.CopyFrom(gui.Skin.Label);
        (heading.FontSize, heading.Alignment, heading.NormalTextColor) = (HeadingSize, TextAnchor.MiddleCenter, Color.Yellow);
        var top = screenHeight * 0.07f;
        gui.Label(new Rect(left, top, column, HeadingSize * 1.5f), GameText.Get(Rules[0]), heading);
        top += (HeadingSize * 1.5f) + 20f;

        text.CopyFrom(gui.Skin.Label);
        (text.FontSize, text.Alignment) = (TextSize, TextAnchor.UpperLeft);
        var lineHeight = TextSize * 1.35f;
        var rules = RuleLines(gui.TextMeasurer, column - BulletIndent);
        foreach (var lines in rules)
        {
            gui.Label(new Rect(left, top, BulletIndent, lineHeight), "•", text);
            for (var line = 0; line < lines.Count; line++)
                gui.Label(new Rect(left + BulletIndent, top + (line * lineHeight), column - BulletIndent, lineHeight), lines[line], text);
            top += (lines.Count * lineHeight) + 10f;
        }

        button.CopyFrom(gui.Skin.Button);
        (button.FontSize, button.Alignment) = (28, TextAnchor.MiddleCenter);
        var buttonTop = MathF.Max(top + 20f, screenHeight - 110f);
        if (gui.Button(new Rect((screenWidth / 2f) - 120f, buttonTop, 240f, 64f), GameText.Get(TextKey.Back), button))
            SceneManager.LoadScene(SceneIndex.Lobby);
    }

    /// <summary>Each rule broken into lines of <paramref name="width"/>: broken again only when the width, the language or the font changes.</summary>
    private List<List<string>> RuleLines(ITextMeasurer measurer, float width)
    {
        if (wrappedFor != (width, StaticClass.LanguageID) || !ReferenceEquals(wrappedBy, measurer))
        {
            wrapped.Clear();
            for (var i = 1; i < Rules.Length; i++)
                wrapped.Add(TextWrap.Lines(measurer, GameText.Get(Rules[i]), TextSize, width, KeptWhole));
            (wrappedFor, wrappedBy) = ((width, StaticClass.LanguageID), measurer);
        }

        return wrapped;
    }
}
