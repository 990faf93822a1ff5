/*
 * Draws the lobby in immediate mode and turns button clicks into a hosted match or a scene change.
 * Start resets the shared language, menu flag and time scale. On each GUI pass OnGui either draws
 * the menu or, once the network is active, leaves the screen to ShowWhereToJoin. Both match
 * buttons go through Host, which records the mode in StaticClass before starting the host.
 */
using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The lobby's menu: start a single-player match or host one, or read the rules. Hidden while a
/// host or client runs. Joining a known address is done from the command line (--join).
/// </summary>
public sealed class LobbyMenu : Component
{
    public const string Title = "NineRooms";

    protected override void Start()
    {
        StaticClass.LanguageID = 0;
        StaticClass.showNetworkGui = true;
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Built once per wait, since listing the machine's addresses on each GUI pass would be
    /// wasteful; OnGui clears it while no network is active, so the next match looks them up again.
    /// </summary>
    private string? waitingText;

    protected override void OnGui()
    {
        var manager = NetworkManager.singleton;
        if (!StaticClass.showNetworkGui || manager is null)
            return;
        if (manager.isNetworkActive)
        {
            ShowWhereToJoin(manager);
            return;
        }

        waitingText = null;
        var gui = World!.Gui;
        var width = Screen.Width;
        var height = Screen.Height;
        var title = new GuiStyle(gui.Skin.Label) { FontSize = 64, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
        gui.Label(new Rect(0, height * 0.08f, width, 90), Title, title);
        var hint = new GuiStyle(gui.Skin.Label) { FontSize = 20, Alignment = TextAnchor.MiddleCenter };
        gui.Label(new Rect(0, height * 0.08f + 90, width, 30), "Hide in one of nine rooms; bomb the room where your opponent hides.", hint);

        var buttons = new GuiStyle(gui.Skin.Button) { FontSize = 28, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
        gui.BackgroundColor = Color.Magenta;
        gui.BeginArea(new Rect(width * 0.5f - 200, height * 0.35f, 400, 400));
        if (gui.Button("Single Player", buttons, GuiLayout.Height(height * 0.1f)))
            Host("singlePlayer");
        if (gui.Button("Create Match", buttons, GuiLayout.Height(height * 0.1f)))
            Host("multiplayer");
        if (gui.Button("Instructions", buttons, GuiLayout.Height(height * 0.1f)))
        {
            // Hidden first because the load is asynchronous and OnGui may run again before the
            // scene changes; Start shows the menu again.
            StaticClass.showNetworkGui = false;
            SceneManager.LoadSceneAsync(SceneIndex.Instructions);
        }

        gui.EndArea();
        gui.Label(new Rect(0, height * 0.9f, width, 30), "To join a match on your network: NineRooms --join HOST-ADDRESS", hint);
    }

    /// <summary>While a hosted match waits for its second player, tells the host what the friend types.</summary>
    private void ShowWhereToJoin(NetworkManager manager)
    {
        // Host sets maxConnections to 0 for single player, so 0 < 2 returns here and no join hint
        // appears; otherwise the hint goes away once connections reaches 2.
        if (!manager.IsHost || manager.maxConnections < 2 || manager.connections.Count >= 2)
            return;
        waitingText ??= "Waiting for a second player. On their machine: NineRooms --join " + string.Join(" or ", LocalAddresses.Describe());
        var gui = World!.Gui;
        var style = new GuiStyle(gui.Skin.Label) { FontSize = 22, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
        gui.Label(new Rect(0, Screen.Height * 0.22f, Screen.Width, 34), waitingText, style);
    }

    private static void Host(string mode)
    {
        // Stored before StartHost, so the mode is already in place for whatever runs during the
        // start.
        StaticClass.CrossSceneInformation = mode;
        if (NetworkManager.singleton is not { } manager)
            return;
        if (mode == "singlePlayer")
            manager.maxConnections = 0;
        manager.StartHost();
    }
}
