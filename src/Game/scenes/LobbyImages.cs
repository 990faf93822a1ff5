using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The lobby's two image buttons, painted in memory when first drawn (a headless run never paints them); a backend
/// that cannot draw them shows the caption instead.
/// </summary>
public static class LobbyImages
{
    public const int Size = 192;

    private static readonly Lazy<byte[]> QuestionMarkPixels = new(() => IconPainter.QuestionMark(Size), LazyThreadSafetyMode.None);
    private static readonly Lazy<byte[]> SharePixels = new(() => IconPainter.Share(Size), LazyThreadSafetyMode.None);

    public static void Register()
    {
        Resources.Register(NetworkDiscoveryHUD.InstructionsImage, new GuiImage(NetworkDiscoveryHUD.InstructionsImage, Size, Size) { Caption = "?", Paint = () => QuestionMarkPixels.Value });
        // Its caption in the language of this lobby.
        Resources.Register(NetworkDiscoveryHUD.ShareImage, new GuiImage(NetworkDiscoveryHUD.ShareImage, Size, Size) { Caption = GameText.Get(TextKey.Share), Paint = () => SharePixels.Value });
    }
}
