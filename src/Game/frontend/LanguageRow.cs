using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>The language, by its own name; a press goes on to the next language of the table, at once.</summary>
public sealed class LanguageRow : SettingsRow
{
    public const float ButtonWidth = 200f;

    public override TextKey Label => TextKey.SettingLanguage;

    public override void Draw(ImmediateGui gui, Rect area, GuiStyle button, GuiStyle label, World world)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (gui.Button(area with { Width = MathF.Min(area.Width, ButtonWidth * GuiScale.Of(gui.Input.ScreenWidth, gui.Input.ScreenHeight)) }, GameText.Get(TextKey.LanguageName), button))
            LanguageChoice.Of(world).Choose(Language.Next(StaticClass.LanguageID));
    }
}
