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

    // The fields keep the order of the game's design. Those of the rules (rooms, turn, trails, the pending bomb, the
    // computer's side) read and write the model; the rest are the component's own: what one input pass did, the
    // waiting routines' flags, world positions, texts and editor references.

    /// <summary>The match as this player object knows it.</summary>
    public MatchModel Model { get; } = new(RoomGrid.Game);

    /// <summary>Trail of the opponent's rooms, as this machine knows it.</summary>
    [SyncVar]
    public string ppos { get => Model.OpponentTrail; set => Model.OpponentTrail = value; }

    public Prefab? bombPerfab;
    public string status = "";
    public string footSteps = "";
    public UiText? footStepsUi;
    public bool watchedBefore { get => Model.WatchedBefore; set => Model.WatchedBefore = value; }
    public bool isCoroutineBExecuting;
    public bool isCoroutineExecuting;
    public bool isCoroutineEExecuting;
    public Vector3 bombDestnation;
    public Vector3 xbombDestnation;
    public int currentPostion { get => Model.Room; set => Model.Room = value; }
    public bool clicked;
    public CameraComponent? PlayerCam;
    public Transform? Weapon;
    public int bombafter;
    public bool bombed;
    public GameObject? PlayerGraphics;
    public int Lifepoints = 3;

    /// <summary>Statistics record.</summary>
    [SyncVar]
    public PlayerInformations Informations = new();
    public Prefab? HitPrefab;
    public Prefab? lightPrefab;

    /// <summary>True while it is not this player's turn.</summary>
    [SyncVar(Hook = nameof(OnLifeChanged))]
    public bool _isPaused { get => Model.Waiting; set => Model.Waiting = value; }
    public Vector3 _weaponPosition;
    public bool stop { get => Model.ComputerActedLast; set => Model.ComputerActedLast = value; }
    public Vector3 pbombDestnation;
    public int pbombRoomDestination { get => Model.PendingBomb; set => Model.PendingBomb = value; }
    public string[]? comments;
    public bool done { get => Model.Acted; set => Model.Acted = value; }
    public UiText? tname;
    public string xppos { get => Model.Computer.Trail; set => Model.Computer.Trail = value; }
    public bool xclicked;
    public bool xbombed;
    public int xcurrentPostion { get => Model.Computer.Room; set => Model.Computer.Room = value; }
    public Random? r;
    public GameObject? sphere3;
    public int newP1Postion = RoomGrid.Game.NoRoom;
    public bool c;
    public bool singlePlayer { get => Model.SinglePlayer; set => Model.SinglePlayer = value; }

    /// <summary>Name of the scene object that serves as the opponent marker.</summary>
    public const string OpponentMarkerName = "OpponentMarker";

    private static NetworkManager? Session => NetworkManager.Singleton;

    private RoomGrid Grid => Model.Grid;

    /// <summary>The computer's seat in a single-player match: the only way the computer learns anything of the match.</summary>
    public ComputerSeat? Seat { get; private set; }

    protected override void Start()
    {
        Log.Info("intent======" + StaticClass.CrossSceneInformation);
        if (StaticClass.CrossSceneInformation == "singlePlayer")
        {
            singlePlayer = true;
            if (Session is { } session)
                session.MaxConnections = 0;
            // Not the clock: it ticks in steps of a few milliseconds, and nearby seeds start alike.
            Seat = new ComputerSeat(Model, StaticClass.ComputerLevel, seed: Random.Shared.Next());
            Log.Info("computer level: " + Computer.ComputerLevels.Code(Seat.Level));
        }

        GameManager.AddPlayer(this);
        _weaponPosition = Weapon?.LocalPosition ?? _weaponPosition;
        PlayerCam?.GameObject.SetActive(IsLocalPlayer);
        Informations.positions = "";
        // The local player sees neither its own body nor hears through the opponent's object.
        foreach (var part in PlayerGraphics?.Transform.Children ?? [])
            part.GameObject.SetActive(!IsLocalPlayer);
        foreach (var listener in IsLocalPlayer ? [] : GameObject.GetComponentsInChildren<AudioListener>())
            listener.Enabled = false;

        // The host's copy of the joining player's object: its trail starts with the host's start room,
        // and its turn flag stays false, so exactly one player (the joining one) acts first.
        if (IsServer && !IsLocalPlayer)
            Networkppos = Grid.Extend(ppos, MatchModel.StartRoom(Grid, host: true));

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
        Networkppos = Grid.Extend(ppos, MatchModel.StartRoom(Grid, host: !IsServer));
        currentPostion = MatchModel.StartRoom(Grid, host: IsServer);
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
        // While the match waits for its link no one is on turn in any way a player can use: the box over the board
        // says what is happening, and the turn text comes back with the link.
        if (!singlePlayer && tname is not null)
            tname.Text = Model.Paused ? "" : status;
        if (singlePlayer && _isPaused && !stop)
            xCheck();
        if (IsLocalPlayer)
        {
            if (Input.GetVirtualButtonDown("Exit") || Input.GetKeyDown("q"))
            {
                Game.Session.GameSession.Running?.LeavingByChoice();
                Cmd_Exit();
            }

            Transform.LocalScale = Vector3.One;
            // Once the match is decided nothing of its rules runs on: only its last blow is still drawn.
            if (Model.Outcome != MatchOutcome.Playing)
                StopPlaying();
            else if (Model.CanAct)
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

    /// <summary>A turn flag has been stored: the input pass opens again, and the turn text follows the flag.</summary>
    public void OnLifeChanged(bool n)
    {
        done = false;
        status = n ? "Opponent Turn" : "Your turn";
        if (n && IsLocalPlayer && !IsServer)
            Game.Session.GameSession.Running?.TurnPassed();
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

    private void StopPlaying()
    {
        StopAllCoroutines();
        CancelInvoke(nameof(xSwitchTurns));
    }

    private readonly LabelRow commentRow = new();

    private string CommentEntry(int entry) =>
        commentRow.Entry(comments is { } rows ? rows[StaticClass.LanguageID] : Text.CommaRows.Row(StaticClass.LanguageID, Text.CommaRows.Comments), entry);
}
