using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Audio;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Frontend;
using NineRooms.Game.Net;
using NineRooms.Networking.Objects;
using NineRooms.Networking.Session;
using CameraComponent = NineRooms.Engine.Rendering.Camera;

namespace NineRooms.Game.Match;

/// <summary>
/// A player of the match: its room, its turn, the trail of the opponent's rooms, its input on its
/// own machine, and in single-player mode the computer opponent too. Every player object exists on
/// both machines; the host's copy is authoritative for the synchronised values.
/// </summary>
public sealed partial class PlayerNetwork : NetworkBehaviour
{
    public const string PlayerTag = "Player";
    public static readonly string EnglishComments = Text.CommaRows.Row(Text.Language.English, Text.CommaRows.Comments);
    public static readonly string FrenchComments = Text.CommaRows.Row(Text.Language.French, Text.CommaRows.Comments);

    // The fields keep the order of the game's design. What each belongs to:
    // - turn state: _isPaused (synchronised), done, stop (single-player turn gate), clicked, bombed, bombafter,
    //   newP1Postion, currentPostion, ppos (the opponent's trail, synchronised), status, footSteps, watchedBefore,
    //   singlePlayer, and the waiting routines' flags isCoroutineBExecuting (hand-over) and isCoroutineEExecuting (end of match);
    // - the pending bomb: bombDestnation, isCoroutineExecuting (its command, 4 s after the throw), and in single-player
    //   mode pbombDestnation and pbombRoomDestination;
    // - the computer opponent: every x… field (xppos, xcurrentPostion, xclicked, xbombed, xbombDestnation) and r (its draws);
    // - the opponent marker that show-enemy lights: sphere3, and c (its blink phase);
    // - editor references, only read: bombPerfab, HitPrefab, lightPrefab, footStepsUi, tname, PlayerCam, Weapon
    //   (with _weaponPosition, its rest position), PlayerGraphics;
    // - texts and records: comments (the in-game texts by language), Informations (synchronised statistics) and
    //   Lifepoints, which no rule of the match reads.

    /// <summary>Trail of the opponent's rooms, as this machine knows it (synchronised, bit 1).</summary>
    public string ppos = "";
    public Prefab? bombPerfab;
    public string status = "";
    public string footSteps = "";
    public UiText? footStepsUi;
    public bool watchedBefore;
    public bool isCoroutineBExecuting;
    public bool isCoroutineExecuting;
    public bool isCoroutineEExecuting;
    public Vector3 bombDestnation;
    public Vector3 xbombDestnation;
    public int currentPostion;
    public bool clicked;
    public CameraComponent? PlayerCam;
    public Transform? Weapon;
    public int bombafter;
    public bool bombed;
    public GameObject? PlayerGraphics;
    public int Lifepoints = 3;

    /// <summary>Statistics record (synchronised, bit 2).</summary>
    public PlayerInformations Informations = new();
    public Prefab? HitPrefab;
    public Prefab? lightPrefab;

    /// <summary>True while it is not this player's turn (synchronised, bit 4).</summary>
    public bool _isPaused;
    public Vector3 _weaponPosition;
    public bool stop;
    public Vector3 pbombDestnation;
    public int pbombRoomDestination;
    public string[]? comments;
    public bool done;
    public UiText? tname;
    public string xppos = "8";
    public bool xclicked;
    public bool xbombed;
    public int xcurrentPostion = 8;
    public Random? r;
    public GameObject? sphere3;
    public int newP1Postion = RoomGrid.NoRoom;
    public bool c;
    public bool singlePlayer;

    /// <summary>Name of the scene object that serves as the opponent marker.</summary>
    public const string OpponentMarkerName = "OpponentMarker";

    private static NetworkManager? Session => NetworkManager.Singleton;

    protected override void Start()
    {
        Log.Info("intent======" + StaticClass.CrossSceneInformation);
        if (StaticClass.CrossSceneInformation == "singlePlayer")
        {
            singlePlayer = true;
            if (Session is { } session)
                session.MaxConnections = 0;
        }

        GameManager.AddPlayer(this);
        if (Weapon is not null)
            _weaponPosition = Weapon.LocalPosition;
        PlayerCam?.GameObject.SetActive(IsLocalPlayer);
        Informations.positions = "";
        if (PlayerGraphics is not null)
        {
            foreach (var part in PlayerGraphics.Transform.Children)
                part.GameObject.SetActive(!IsLocalPlayer);
        }

        if (!IsLocalPlayer)
        {
            foreach (var listener in GameObject.GetComponentsInChildren<AudioListener>())
                listener.Enabled = false;
        }

        // The host's copy of the joining player's object: its trail starts with the host's start room,
        // and its turn flag stays false, so exactly one player (the joining one) acts first.
        if (IsServer && !IsLocalPlayer)
            Networkppos = ppos + RoomGrid.Text(FPSNetworkManager.HostRoom);

        if (IsLocalPlayer)
            sphere3 ??= World!.Find(OpponentMarkerName);

        Transform.LocalScale = Vector3.Zero;
    }

    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        Cursor.Locked = true;
        Cursor.Visible = false;
        Network_isPaused = IsServer;
        Networkppos = ppos + (IsServer ? RoomGrid.Text(FPSNetworkManager.JoiningRoom) : RoomGrid.Text(FPSNetworkManager.HostRoom));
        currentPostion = IsServer ? FPSNetworkManager.HostRoom : FPSNetworkManager.JoiningRoom;
        comments = Text.CommaRows.Rows(Text.CommaRows.Comments);
    }

    protected override void OnEnable()
    {
        if (IsLocalPlayer && CameraComponent.Main is { } main)
            main.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (!IsLocalPlayer || World is null)
            return;
        Cursor.Locked = false;
        Cursor.Visible = true;
    }

    protected override void Update()
    {
        if (!singlePlayer && tname is not null)
            tname.Text = status;
        if (singlePlayer && _isPaused && !stop)
            xCheck();
        if (IsLocalPlayer)
        {
            if (Input.GetVirtualButtonDown("Exit") || Input.GetKeyDown("q"))
            {
                if (Session is { } session)
                    session.MaxConnections = 2;
                Cmd_Exit();
            }

            Transform.LocalScale = Vector3.One;
            if (!_isPaused && !done && (!singlePlayer || stop))
                check();
        }
        else
        {
            Transform.LocalScale = Vector3.Zero;
        }
    }

    protected override void LateUpdate()
    {
        if (!IsLocalPlayer || IsServer)
            return;
        Cursor.Locked = !_isPaused;
        Cursor.Visible = _isPaused;
    }

    public void OnPosChanged(string n) => Networkppos = n;

    public void OnLifeChanged(bool n)
    {
        Network_isPaused = n;
        done = false;
        status = n ? "Opponent Turn" : "Your turn";
    }

    /// <summary>
    /// The two player objects, the host's player first on both machines: ordered by the number of the
    /// owning connection, which every machine knows and which is 0 for the host's own client.
    /// </summary>
    public List<PlayerNetwork> PlayerPair() =>
        World!.FindGameObjectsWithTag(PlayerTag)
            .Select(o => o.GetComponent<PlayerNetwork>())
            .OfType<PlayerNetwork>()
            .OrderBy(p => p.Identity?.OwnerConnectionId is >= 0 and var id ? id : int.MaxValue)
            .ThenBy(p => p.NetId)
            .ToList();

    /// <summary>World position of a room: its entry in the session manager's spawn point list.</summary>
    public Vector3 RoomPosition(int room)
    {
        var spawns = Session?.StartPositions;
        return spawns is not null && room >= 0 && room < spawns.Count ? spawns[room].Position : Vector3.Zero;
    }

    private readonly LabelRow commentRow = new();

    private string CommentEntry(int entry) =>
        commentRow.Entry(comments is { } rows ? rows[StaticClass.LanguageID] : Text.CommaRows.Row(StaticClass.LanguageID, Text.CommaRows.Comments), entry);
}
