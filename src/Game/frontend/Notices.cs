using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>
/// One short message over the lobby or the match for a few seconds: what went wrong with the network, for a
/// player who does not read the log. Kept per world, so it outlives the scene load that follows it.
/// </summary>
public static class Notices
{
    public const double DefaultSeconds = 5;

    /// <summary>Shows a notice in the running world, in English or French after the chosen language; it replaces any other.</summary>
    public static void Show(string english, string french, double seconds = DefaultSeconds)
    {
        if (World.RunningOrNull is not { } world)
            return;
        world.SetSingleton(new Notice(english, french, world.Clock.PreciseRealtime + seconds));
    }

    /// <summary>The notice showing now in the running world, in English; null when none.</summary>
    public static string? Current => World.RunningOrNull is { } world && Showing(world) is { } notice ? notice.English : null;

    /// <summary>
    /// Draws the notice showing now, if any (from a component's GUI step): in the lobby under the title, in a
    /// match under the turn text, sized to the text.
    /// </summary>
    public static void Draw(World world)
    {
        if (Showing(world) is not { } notice)
            return;
        var gui = world.Gui;
        var text = StaticClass.LanguageID == 1 ? notice.French : notice.English;
        var room = Screen.Width * 0.54f;
        var fontSize = 22;
        while (fontSize > 12 && gui.TextMeasurer.MeasureText(text, fontSize).X + 24 > room)
            fontSize--;
        var width = Math.Min(room, gui.TextMeasurer.MeasureText(text, fontSize).X + 24);
        var style = new GuiStyle(gui.Skin.Box) { FontSize = fontSize, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
        var top = NetworkManager.Singleton is { IsNetworkActive: true } ? Screen.Height * 0.085f : (Screen.Height * 0.06f) + 124;
        gui.Box(new Rect((Screen.Width - width) / 2, top, width, 36), text, style);
    }

    private static Notice? Showing(World world) =>
        world.GetSingleton<Notice>() is { } notice && world.Clock.PreciseRealtime < notice.Until ? notice : null;

    private sealed record Notice(string English, string French, double Until);
}
