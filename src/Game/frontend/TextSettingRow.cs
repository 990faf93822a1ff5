using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Net;
using NineRooms.Game.Settings;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>
/// A setting typed as text: a field that takes typing as soon as it has the keyboard focus (Tab, an arrow, a click)
/// and keeps what was typed when the person is done with it (Enter, Tab, an arrow up or down, a click elsewhere, or
/// leaving the screen).
/// A value the command line or the environment decides is shown as set from outside, and cannot be edited.
/// </summary>
public abstract class TextSettingRow : SettingsRow
{
    public const int MaxLength = 256;
    public const int SetByFontSize = 16;

    private static readonly Color HintColor = new(170, 170, 170);
    private static readonly Color UnusableColor = new(255, 150, 60);

    // Kept and set afresh each frame, so the GUI makes no garbage.
    private readonly GuiStyle field = new();
    private readonly GuiStyle hint = new();
    private readonly GuiStyle unusable = new();
    private readonly GuiStyle outsideStyle = new();
    private Outside? outside;
    private readonly FieldTyping typing = new(MaxLength);
    private string shown = "";
    private bool shownUsable = true;
    private int shownAt;
    private (string? Kept, string Typed, bool Editing, int Language, float Width) shownFor = (null, "", false, -1, -1f);

    /// <summary>Whether the field takes what is typed: from the moment it has the keyboard focus.</summary>
    public bool Editing => typing.Editing;

    /// <summary>The value as the settings keep it; null when none is kept.</summary>
    protected abstract string? Kept(GameSettings settings);

    /// <summary>The settings with <paramref name="value"/> kept (null: none).</summary>
    protected abstract GameSettings Keep(GameSettings settings, string? value);

    /// <summary>What decides the value from outside the settings and the value to show for it; null when the settings decide.</summary>
    protected abstract (string SetBy, string Shown)? FromOutside(RelaySource source);

    /// <summary>Shown in the empty field, dimmed.</summary>
    protected virtual TextKey Hint => TextKey.SettingNotSet;

    /// <summary>Whether a kept <paramref name="value"/> can be used; one that cannot is drawn in orange.</summary>
    protected virtual bool Usable(string value) => true;

    /// <summary>What the field shows of <paramref name="value"/>: the value itself, unless it is a secret.</summary>
    protected virtual string Show(string value, bool editing) => value;

    public override void Draw(ImmediateGui gui, Rect area, GuiStyle button, GuiStyle label, World world)
    {
        ArgumentNullException.ThrowIfNull(gui);
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(world);
        Restyle(gui, button);
        outside ??= new Outside(FromOutside(RelaySource.Of(world)));
        if (outside.SetBy is not null)
        {
            gui.Box(area, outside.Text(gui, outsideStyle, area.Width), outsideStyle);
            return;
        }

        var keeper = SettingsKeeper.Of(world);
        var input = world.Input;
        var kept = Kept(keeper.Current);
        var pressed = input.MouseWentDown;
        var onField = area.Contains(input.MousePosition);
        // What was typed shows in the frame it was typed in: the focus is known before the field is drawn.
        var (left, _) = typing.Step(gui.NextControlFocused, pressed && onField, pressed && !onField, input, kept ?? "");
        if (left is not null)
        {
            Keep(world, left);
            kept = Kept(keeper.Current);
        }

        var text = Shown(gui, kept, area.Width);
        var style = Editing ? field : string.IsNullOrEmpty(kept) ? hint : shownUsable ? field : unusable;
        gui.TextField(area, text, style);
    }

    /// <summary>Keeps what was typed, if the field was taking typing.</summary>
    public override void Leave(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (typing.Leave() is { } typed)
            Keep(world, typed);
    }

    private void Keep(World world, string typed)
    {
        var value = string.IsNullOrWhiteSpace(typed) ? null : typed.Trim();
        SettingsKeeper.Of(world).Change(s => Keep(s, value));
    }

    /// <summary>The field's text: what is typed with a caret while editing, else the kept value or the hint; its end when too wide.</summary>
    private string Shown(ImmediateGui gui, string? kept, float width)
    {
        var typed = typing.Typed;
        if (ReferenceEquals(shownFor.Kept, kept) && ReferenceEquals(shownFor.Typed, typed) && shownFor.Editing == Editing
            && shownFor.Language == StaticClass.LanguageID && shownFor.Width == width && shownAt == field.FontSize)
            return shown;
        var text = Editing ? Show(typed, editing: true) + "|" : kept is { Length: > 0 } ? Show(kept, editing: false) : GameText.Get(Hint);
        shown = FitEnd(gui, text, field.FontSize, width - field.Padding.Horizontal);
        shownUsable = Editing || kept is not { Length: > 0 } || Usable(kept.Trim());
        shownFor = (kept, typed, Editing, StaticClass.LanguageID, width);
        shownAt = field.FontSize;
        return shown;
    }

    /// <summary>The end of <paramref name="text"/> that fits <paramref name="room"/>, after an ellipsis; never a smaller font.</summary>
    internal static string FitEnd(ImmediateGui gui, string text, int fontSize, float room)
    {
        var start = 0;
        while (start < text.Length - 1 && gui.TextMeasurer.MeasureText(start == 0 ? text : "…" + text[(start + 1)..], fontSize).X > room)
            start++;
        return start == 0 ? text : "…" + text[(start + 1)..];
    }

    private void Restyle(ImmediateGui gui, GuiStyle button)
    {
        field.CopyFrom(gui.Skin.Box);
        field.FontSize = button.FontSize;
        field.NormalTextColor = Color.White;
        field.Alignment = TextAnchor.MiddleLeft;
        hint.CopyFrom(field);
        hint.NormalTextColor = HintColor;
        unusable.CopyFrom(field);
        unusable.NormalTextColor = UnusableColor;
        outsideStyle.CopyFrom(gui.Skin.Box);
        outsideStyle.FontSize = GuiScale.Font(SetByFontSize, GuiScale.Of(gui.Input.ScreenWidth, gui.Input.ScreenHeight));
        outsideStyle.NormalTextColor = HintColor;
        outsideStyle.Alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>A value decided outside the settings: its value on one line, what set it on the next, made once per language and width.</summary>
    private sealed class Outside((string SetBy, string Shown)? from)
    {
        private readonly string shownValue = from?.Shown ?? "";
        private string text = "";
        private (int Language, float Width) madeFor = (-1, -1f);
        private int madeAt;

        public string? SetBy { get; } = from?.SetBy;

        public string Text(ImmediateGui gui, GuiStyle style, float width)
        {
            if (madeFor == (StaticClass.LanguageID, width) && madeAt == style.FontSize)
                return text;
            var room = width - style.Padding.Horizontal;
            var value = FitEnd(gui, shownValue, style.FontSize, room);
            text = value + "\n" + FitEnd(gui, GameText.Format(TextKey.SetBy, SetBy), style.FontSize, room);
            madeFor = (StaticClass.LanguageID, width);
            madeAt = style.FontSize;
            return text;
        }
    }
}
