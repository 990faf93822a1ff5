using NineRooms.Engine;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>Hands a text to the platform's share sheet; a desktop has none, so the text goes to the clipboard and a notice says so.</summary>
public static class Sharing
{
    /// <param name="copied">The notice shown once the text is on the clipboard.</param>
    public static void Share(World world, string text, TextKey copied)
    {
        ArgumentNullException.ThrowIfNull(world);
        var application = world.Application;
        if (application.ShareText is { } share)
        {
            share(text);
        }
        else if (application.CopyToClipboard is { } copy)
        {
            copy(text);
            NoticeBoard.Of(world).Show(copied);
        }
        else
        {
            world.Log.Info("Share: " + text);
        }
    }
}
