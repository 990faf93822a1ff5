using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;

namespace NineRooms.Game.Scenes;

/// <summary>The lobby's two image buttons, painted in memory; a backend that cannot draw them shows the caption instead.</summary>
public static class LobbyImages
{
    public const int Size = 192;

    private static readonly GuiImage Instructions = new(NetworkDiscoveryHUD.InstructionsImage, Size, Size) { Caption = "?", Pixels = IconPainter.QuestionMark(Size) };
    private static readonly byte[] SharePixels = IconPainter.Share(Size);

    public static void Register()
    {
        Resources.Register(NetworkDiscoveryHUD.InstructionsImage, Instructions);
        // Its caption in the language of this lobby.
        Resources.Register(NetworkDiscoveryHUD.ShareImage, new GuiImage(NetworkDiscoveryHUD.ShareImage, Size, Size) { Caption = GameText.Get(TextKey.Share), Pixels = SharePixels });
    }
}
