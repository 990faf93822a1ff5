using NineRooms.Engine;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Scenes;

/// <summary>
/// Sizes the player's on-screen buttons and texts for the screen: laid out for 1280 × 720, grown with a larger window
/// or a full screen, so the pads, their labels and the turn text (and an end screen's message) keep their share of the
/// screen. Looks only.
/// </summary>
public sealed class PadPlacement : Component
{
    private readonly List<(OnScreenButton Button, Pad Pad)> pads = [];
    private readonly List<(Engine.Rendering.UiText Text, int FontSize)> texts = [];
    private float placedFor;

    protected override void Start()
    {
        foreach (var button in GameObject.GetComponentsInChildren<OnScreenButton>(includeInactive: true))
        {
            if (PadLayout.Pads.FirstOrDefault(p => p.Name == button.ButtonName) is { } pad)
                pads.Add((button, pad));
        }

        // Each text keeps the size it was made with, for 1280 × 720.
        foreach (var text in GameObject.GetComponentsInChildren<Engine.Rendering.UiText>(includeInactive: true))
            texts.Add((text, text.FontSize));
        Place();
    }

    // Before the frame's drawing and the next frame's presses, which read where the buttons are.
    protected override void LateUpdate() => Place();

    private void Place()
    {
        var scale = GuiScale.Of(Screen.Width, Screen.Height);
        if (scale == placedFor)
            return;
        placedFor = scale;
        foreach (var (button, pad) in pads)
        {
            button.PixelOffset = pad.Offset(scale);
            button.FontSize = GuiScale.Font(PadLayout.FontSize, scale);
        }

        foreach (var (text, size) in texts)
            text.FontSize = GuiScale.Font(size, scale);
    }
}
