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
    private int wrappedSize;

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
        // Laid out for 1280 × 720 and grown with the screen, so the rules break into the same lines on any larger one.
        var s = GuiScale.Of(screenWidth, screenHeight);
        var column = MathF.Min(ColumnWidth * s, screenWidth - (2f * Margin * s));
        var left = (screenWidth - column) / 2f;

        heading.CopyFrom(gui.Skin.Label);
        (heading.FontSize, heading.Alignment, heading.NormalTextColor) = (GuiScale.Font(HeadingSize, s), TextAnchor.MiddleCenter, Color.Yellow);
        var top = screenHeight * 0.07f;
        gui.Label(new Rect(left, top, column, HeadingSize * 1.5f * s), GameText.Get(Rules[0]), heading);
        top += ((HeadingSize * 1.5f) + 20f) * s;

        text.CopyFrom(gui.Skin.Label);
        (text.FontSize, text.Alignment) = (GuiScale.Font(TextSize, s), TextAnchor.UpperLeft);
        var lineHeight = text.FontSize * 1.35f;
        var indent = BulletIndent * s;
        var rules = RuleLines(gui.TextMeasurer, column - indent, text.FontSize);
        foreach (var lines in rules)
        {
            gui.Label(new Rect(left, top, indent, lineHeight), "•", text);
            for (var line = 0; line < lines.Count; line++)
                gui.Label(new Rect(left + indent, top + (line * lineHeight), column - indent, lineHeight), lines[line], text);
            top += (lines.Count * lineHeight) + (10f * s);
        }

        button.CopyFrom(gui.Skin.Button);
        (button.FontSize, button.Alignment) = (GuiScale.Font(28, s), TextAnchor.MiddleCenter);
        var buttonTop = MathF.Max(top + (20f * s), screenHeight - (110f * s));
        if (gui.Button(new Rect((screenWidth / 2f) - (120f * s), buttonTop, 240f * s, 64f * s), GameText.Get(TextKey.Back), button))
            SceneManager.LoadScene(SceneIndex.Lobby);
    }

    /// <summary>Each rule broken into lines of <paramref name="width"/>: broken again only when the width, the language or the font changes.</summary>
    private List<List<string>> RuleLines(ITextMeasurer measurer, float width, int fontSize)
    {
        if (wrappedFor != (width, StaticClass.LanguageID) || !ReferenceEquals(wrappedBy, measurer) || wrappedSize != fontSize)
        {
            wrapped.Clear();
            wrappedSize = fontSize;
            for (var i = 1; i < Rules.Length; i++)
                wrapped.Add(TextWrap.Lines(measurer, GameText.Get(Rules[i]), fontSize, width, KeptWhole));
            (wrappedFor, wrappedBy) = ((width, StaticClass.LanguageID), measurer);
        }

        return wrapped;
    }
}
