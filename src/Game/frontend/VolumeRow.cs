using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Sounds;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>The sound volume: a slider (Left and Right move it while it has the focus), heard at once, kept once it is let go.</summary>
public sealed class VolumeRow : SettingsRow
{
    /// <summary>How far one key press moves it, in percent.</summary>
    public const int Step = 10;

    public const float SliderHeight = 30f;
    public const float ValueWidth = 100f;

    private int? percent;

    // The value as the row shows it, made again only when the value or the language changes.
    private string valueText = "";
    private (int Percent, int Language) valueFor = (-1, -1);

    public override TextKey Label => TextKey.SettingVolume;

    public override void Draw(ImmediateGui gui, Rect area, GuiStyle button, GuiStyle label, World world)
    {
        ArgumentNullException.ThrowIfNull(gui);
        ArgumentNullException.ThrowIfNull(world);
        var keeper = SettingsKeeper.Of(world);
        var before = percent ??= keeper.VolumePercent;
        var scale = GuiScale.Of(gui.Input.ScreenWidth, gui.Input.ScreenHeight);
        var (sliderHeight, valueWidth, gap) = (MathF.Min(area.Height, SliderHeight * scale), ValueWidth * scale, 12f * scale);
        var slider = new Rect(area.X, area.Y + ((area.Height - sliderHeight) / 2f), MathF.Max(0f, area.Width - valueWidth - gap), sliderHeight);
        var now = (int)MathF.Round(gui.HorizontalSlider(slider, before, 0f, 100f, Step, button));
        if (now != before)
        {
            percent = now;
            world.Audio.MasterVolume = now / 100f;
        }

        // A drag is one change, kept when the mouse lets go; and the new level is heard.
        if (now != keeper.VolumePercent && !gui.Input.MouseHeld)
            Keep(world, keeper, now);

        gui.Label(new Rect(slider.Right + gap, area.Y, valueWidth, area.Height), ValueText(now), label);
    }

    // A method of its own: a lambda in Draw would make its captured value an object on every frame.
    private static void Keep(World world, SettingsKeeper keeper, int volume)
    {
        keeper.Change(s => s with { Volume = volume });
        world.Audio.Play(GameSounds.YourTurn);
    }

    private string ValueText(int shown)
    {
        if (valueFor != (shown, StaticClass.LanguageID))
        {
            valueText = GameText.Format(TextKey.VolumePercent, shown);
            valueFor = (shown, StaticClass.LanguageID);
        }

        return valueText;
    }
}
