using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>Full screen on or off, as F11 switches it; the window keeps the choice for the next run.</summary>
public sealed class FullScreenRow : SettingsRow
{
    public const float ButtonWidth = 200f;

    public override TextKey Label => TextKey.SettingFullScreen;

    public override void Draw(ImmediateGui gui, Rect area, GuiStyle button, GuiStyle label, World world)
    {
        ArgumentNullException.ThrowIfNull(gui);
        ArgumentNullException.ThrowIfNull(world);
        var screen = world.Screen;
        var on = screen.FullScreenRequest ?? screen.FullScreen;
        if (gui.Button(area with { Width = MathF.Min(area.Width, ButtonWidth * GuiScale.Of(gui.Input.ScreenWidth, gui.Input.ScreenHeight)) }, GameText.Get(on ? TextKey.SwitchOn : TextKey.SwitchOff), button))
            screen.RequestFullScreen(!on);
    }
}
