using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>The rules of the game, with a way back to the lobby.</summary>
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

    protected override void OnGui()
    {
        var gui = World!.Gui;
        var style = new GuiStyle(gui.Skin.Label) { FontSize = 24, Alignment = TextAnchor.MiddleCenter };
        for (var i = 0; i < Rules.Length; i++)
            gui.Label(new Rect(0, 60 + i * 50, Screen.Width, 40), GameText.Get(Rules[i]), style);
        var button = new GuiStyle(gui.Skin.Button) { FontSize = 28, Alignment = TextAnchor.MiddleCenter };
        if (gui.Button(new Rect(Screen.Width * 0.5f - 120, Screen.Height - 140, 240, 70), GameText.Get(TextKey.Back), button))
            SceneManager.LoadScene(SceneIndex.Lobby);
    }
}
