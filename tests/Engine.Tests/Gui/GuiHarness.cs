/*
 * Runs whole GUI frames for the tests: Frame begins one with the given input, calls the draw
 * callback and returns what EndFrame yields. One Gui serves successive calls, so a press in one
 * frame can become a click in the next.
 */
using System.Numerics;
using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

/// <summary>A GUI on an 800 x 600 screen with a predictable measurer and padding-free styles.</summary>
internal sealed class GuiHarness
{
    public const int ScreenWidth = 800;
    public const int ScreenHeight = 600;

    public ImmediateGui Gui { get; } = new(new FixedTextMeasurer(), new GuiSkin { DefaultFontSize = 20 });

    public static GuiInput MouseAt(Vector2 position) => GuiInput.Idle(position, ScreenWidth, ScreenHeight);

    public static GuiInput ClickAt(Vector2 position) => GuiInput.ClickAt(position, ScreenWidth, ScreenHeight);

    /// <summary>
    /// The mouse sits just off the screen, so controls at the top left are not hovered.
    /// </summary>
    public IReadOnlyList<GuiDrawCommand> Frame(Action<ImmediateGui> draw) => Frame(MouseAt(new Vector2(-1f, -1f)), draw);

    public IReadOnlyList<GuiDrawCommand> Frame(GuiInput input, Action<ImmediateGui> draw)
    {
        Gui.BeginFrame(input);
        draw(Gui);
        return Gui.EndFrame();
    }
}
