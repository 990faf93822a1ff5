using System.Globalization;
using System.Net;
using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Discovery;
using NineRooms.Game.Match.Computer;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The lobby: start a single-player match, host a match, or join one found on the local network.
/// Drawn on every GUI event while no host or client runs.
/// </summary>
public sealed partial class NetworkDiscoveryHUD : Component
{
    public List<DiscoveryInfo> m_discoveredServers = [];
    public string[] m_headerNames = ["IP", "Players", "MaxNumPlayers"];
    public Vector2 m_scrollViewPos;
    public float m_timeWhenRefreshed;
    public bool m_displayBroadcastAddresses;
    public IPEndPoint? m_lookupServer;
    public string m_lookupServerIP = "";
    public string m_lookupServerPort = NetworkDiscovery.kDefaultServerPort.ToString(CultureInfo.InvariantCulture);
    public float m_timeWhenLookedUpServer;
    public GuiStyle? m_centeredLabelStyle;
    public int offsetX = 5;
    public int offsetY = 150;
    public int width = 500;
    public int height = 400;
    public float refreshInterval = 3f;
    public string[]? languageKey;
    public int click;

    // Kept across frames: the GUI runs every frame, and new styles or texts each time would be garbage.
    private readonly GuiStyle buttonStyle = new();
    private readonly LabelRow labels = new();
    private string clickLine = "";
    private int clickLineValue = -1;
    private bool menuWasShown;

    /// <summary>What the share button hands to the platform: where the game can be found (the settings' link); none by default.</summary>
    public string shareLink = "";

    public const string InstructionsImage = "inst";
    public const string ShareImage = "share_black_192x192";

    protected override void Start()
    {
        StaticClass.LanguageID = 0;
        StaticClass.showNetworkGui = true;
        languageKey = CommaRows.Rows(CommaRows.LobbyLabels);
        Time.TimeScale = 1f;
        Invoke(nameof(Refresh), 0f);
        // The person's own choice of language comes back right after the reset above, before anything is drawn.
        StaticClass.LanguageID = LanguageChoice.Of(World!).LanguageID;
        if (SettingsKeeper.Of(World!).ShareLink is { } kept)
            shareLink = kept;
    }

    protected override void Update()
    {
        if (Input.GetVirtualButtonDown("singlePlayer"))
            StartHost("singlePlayer");
    }

    protected override void OnGui()
    {
        if (!StaticClass.showNetworkGui)
            return;
        Log.Info(ClickLine());
        if (Input.GetKeyDown("escape"))
        {
            click++;
            Invoke(nameof(DisableDoubleClick), 1f);
            if (click == 4)
            {
                Application.Quit();
                Log.Info("Exit Game!");
            }
        }

        var manager = NetworkManager.Singleton;
        var menuShown = manager is not null && !manager.IsServerActive && !manager.IsClientActive && NetworkDiscovery.SupportedOnThisPlatform;
        // The menu hiding for a match (or coming back) is a new screen: its first button takes the focus.
        if (menuShown != menuWasShown)
        {
            World!.Gui.ResetFocus();
            menuWasShown = menuShown;
        }

        if (!menuShown)
            return;

        var gui = World!.Gui;
        var screenWidth = (float)Screen.Width;
        var screenHeight = (float)Screen.Height;
        // One font size per kind of control, laid out for 1280 × 720 and grown with the screen.
        var scale = GuiScale.Of(screenWidth, screenHeight);
        var menuFont = GuiScale.Font(25, scale);
        buttonStyle.CopyFrom(gui.Skin.Button);
        buttonStyle.NormalTextColor = Color.Yellow;
        buttonStyle.FontSize = menuFont;
        buttonStyle.Alignment = TextAnchor.UpperCenter;
        m_centeredLabelStyle ??= new GuiStyle(gui.Skin.Label);

        // The main area comes first, so the keyboard's focus starts on its first button and Tab goes down the
        // menu and the list before the image buttons; nothing overlaps, so the order draws the same picture.
        gui.BackgroundColor = Color.Yellow;
        var main = LobbyLayout.MainArea(screenWidth, screenHeight, width, height);
        gui.BeginArea(main, buttonStyle);
        gui.BackgroundColor = Color.Magenta;
        m_centeredLabelStyle.FontSize = menuFont;
        m_centeredLabelStyle.Alignment = TextAnchor.MiddleCenter;
        buttonStyle.FontSize = menuFont;
        buttonStyle.Alignment = TextAnchor.MiddleCenter;

        // The computer's level sits beside Single Player, on its row: a press goes on to the next level.
        gui.BeginHorizontal();
        var levelWidth = LevelChoice.ButtonWidth * scale;
        var singleWidth = main.Width - levelWidth - gui.Skin.Spacing;
        if (gui.Button(Label(0), buttonStyle, GuiLayout.Height(0.1f * screenHeight), GuiLayout.Width(singleWidth), GuiLayout.ExpandWidth(false)))
            StartHost("singlePlayer");
        if (gui.Button(GameText.Get(LevelChoice.TextOf(LevelChoice.Kept(World!))), buttonStyle, GuiLayout.Height(0.1f * screenHeight), GuiLayout.Width(levelWidth), GuiLayout.ExpandWidth(false)))
            LevelChoice.Choose(World!, ComputerLevels.Next(LevelChoice.Kept(World!)));
        gui.EndHorizontal();
        if (gui.Button(Label(1), buttonStyle, GuiLayout.Height(0.15f * screenHeight)))
            StartHost("multiplayer");
        DrawMatchList(gui, buttonStyle, screenHeight, main.Width, scale);
        gui.EndArea();
        gui.BackgroundColor = Color.White;
        buttonStyle.FontSize = menuFont;
        buttonStyle.Alignment = TextAnchor.UpperCenter;

        // Each image button fills its area, so its outline and the focus ring round it show whole.
        var instructions = LobbyLayout.InstructionsArea(screenWidth, screenHeight);
        gui.BeginArea(instructions);
        if (gui.Button(Resources.Load(InstructionsImage) as GuiImage, buttonStyle, GuiLayout.Height(MathF.Min(0.2f * screenHeight, instructions.Height))))
        {
            StaticClass.showNetworkGui = false;
            SceneManager.LoadSceneAsync(SceneIndex.Instructions);
        }

        gui.EndArea();

        var share = LobbyLayout.ShareArea(screenWidth, screenHeight);
        gui.BeginArea(share);
        if (gui.Button(ShareButtonImage(), gui.Skin.Button, GuiLayout.Height(MathF.Min(0.2f * screenHeight, share.Height))))
            Share(shareLink);
        gui.EndArea();
    }

    public void DisableDoubleClick() => click = 0;

    /// <summary>A label of the current language's row.</summary>
    private string Label(int index) => labels.Entry(LabelRow(), index);

    private string LabelRow() => languageKey is { } rows ? rows[StaticClass.LanguageID] : CommaRows.Row(StaticClass.LanguageID, CommaRows.LobbyLabels);

    /// <summary>The line logged on every GUI event; made again only when the count changes.</summary>
    private string ClickLine()
    {
        if (click != clickLineValue)
        {
            clickLineValue = click;
            clickLine = "ccccccccccccccccccccc=" + click.ToString(CultureInfo.InvariantCulture);
        }

        return clickLine;
    }

    private void StartHost(string mode)
    {
        StaticClass.CrossSceneInformation = mode;
        StaticClass.ComputerLevel = LevelChoice.Kept(World!);
        if (GetComponent<NetworkManager>() is not { } manager)
            return;
        // The match closes its door at its start anyway; closing it now lets it go on without a free game port.
        if (mode == "singlePlayer")
            manager.MaxConnections = 0;
        manager.StartHost();
    }

    /// <summary>Shares the link to the game; without one, a notice says there is nothing to share yet (a waiting host shares its invitation).</summary>
    private void Share(string link)
    {
        if (string.IsNullOrWhiteSpace(link))
            NoticeBoard.Of(World!).Show(TextKey.NoticeNothingToShare);
        else
            Sharing.Share(World!, link, TextKey.NoticeLinkCopied);
    }

    /// <summary>The share image; one without a picture gets its caption in the current language.</summary>
    private static GuiImage? ShareButtonImage()
    {
        if (Resources.Load(ShareImage) is not GuiImage image)
            return null;
        var caption = GameText.Get(TextKey.Share);
        if (image.Caption.Length == 0 || image.Caption == caption)
            return image;
        var relabelled = new GuiImage(image.Name, image.Width, image.Height) { Caption = caption, Pixels = image.Pixels };
        Resources.Register(ShareImage, relabelled);
        return relabelled;
    }
}
