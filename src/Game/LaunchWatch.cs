using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;
using NineRooms.Networking.Objects;
using NineRooms.Networking.Session;

namespace NineRooms.Game;

/// <summary>
/// For a run without a window: when the match the command line asked for cannot start (the game port is in
/// use, the host cannot be reached or its name not found), the run ends with exit code 1 instead of sitting
/// in the lobby for ever; a joiner the host refuses (a full match) ends the same way. The last line says why, in
/// the words the window would show. Once the match is under way it goes.
/// </summary>
public sealed class LaunchWatch : Component
{
    public const int FailedExitCode = 1;

    public LaunchMode Mode;

    protected override void Update()
    {
        if (NetworkManager.Singleton is not { } manager)
            return;
        switch (Mode)
        {
            case LaunchMode.Host when !manager.IsServerActive:
                Fail(Reason("the match could not be hosted"));
                break;
            // Connected is not enough: the host may still refuse the seat (a full match).
            case LaunchMode.Join or LaunchMode.JoinByCode when manager.IsClientActive && World!.FindComponents<NetworkIdentity>().Any(i => i.IsLocalPlayer):
                GameObject.Destroy(GameObject);
                break;
            case LaunchMode.Join or LaunchMode.JoinByCode when !manager.IsClientActive:
                Fail(Reason("the match could not be joined"));
                break;
            // With a relay set, hosting has started once the relay granted the join code.
            case LaunchMode.Host when Net.RelayLink.Of(manager) is { Settings: { } relay } link:
                if (link.HostFailure is { } failure)
                {
                    var (key, values) = Net.RelayNotice.For(failure, relay);
                    Fail(string.Format(System.Globalization.CultureInfo.InvariantCulture, GameText.In(Language.English, key), values).TrimEnd('.'));
                }
                else if (link.JoinCode is not null)
                {
                    GameObject.Destroy(GameObject);
                }

                break;
            case LaunchMode.Host:
                GameObject.Destroy(GameObject);
                break;
        }
    }

    /// <summary>What the notice of the failure says, in the words the window shows in English; <paramref name="otherwise"/> without one.</summary>
    private string Reason(string otherwise) =>
        NoticeBoard.Of(World!).Shown is { } notice
            ? GameText.FormatIn(Language.English, notice.Key, [.. notice.Values]).TrimEnd('.')
            : otherwise;

    private void Fail(string why)
    {
        Log.Error($"Exiting: {why}.");
        World!.Application.Quit(FailedExitCode);
        GameObject.Destroy(GameObject);
    }
}
