using System.Numerics;
using NineRooms.Engine.Desktop.Drawing;
using NineRooms.Engine.Hosting;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Scripting;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Runs a world in a desktop window: reads keyboard and mouse into the world, steps it once per frame and
/// draws its camera view, text widgets, on-screen buttons and GUI. The frame sequence is the base host's;
/// this host adds the window, its input and its drawing, and its clock is the window's frame time.
/// A script's screenshots are taken through <see cref="SaveScreenshot"/>: pass it to the
/// <see cref="ScriptRunner"/> as its screenshot callback before handing the runner to <see cref="Run"/>.
/// </summary>
/// <param name="title">The window's title.</param>
/// <param name="keyNames">The keys the game reads, by name: a letter, a digit, or a key's name in lower case ("escape"); other keys are not passed on.</param>
/// <param name="width">Window width in window units when not full screen (at least <see cref="MinimumSize"/>).</param>
/// <param name="height">Window height in window units when not full screen (at least <see cref="MinimumSize"/>).</param>
/// <param name="fullScreen">Start full screen on the window's monitor (F11 switches).</param>
public sealed partial class DesktopHost(string title, IEnumerable<string> keyNames, int width = 1280, int height = 720, bool fullScreen = false) : WorldHost, IDisposable
{
    public const int WindowFailed = 3;

    /// <summary>The smallest window the person can make by default, in window units.</summary>
    public const int MinimumWidth = 960;
    public const int MinimumHeight = 540;

    private const float MaxFrameSeconds = 0.1f;

    private readonly List<string> pendingScreenshots = [];
    private readonly Scissor scissor = new();
    private readonly KeyMap keys = new(keyNames);
    private Logger? log;
    private bool running;
    private bool cursorHidden;
    private (int Width, int Height) windowed;
    private SceneRenderer? scene;
    private (int Width, int Height, bool FullScreen)? reported;
    private OverlayRenderer? overlay;
    private GuiRenderer? gui;
    private RedrawRegion? redraw;
    private KeptFrame? kept;
    private RedrawMode redrawMode;
    private bool disposed;
    private MouseButtonTimeline? clicks;
    private MouseButtonHook.FunctionLookup? clickLookup;
    private int renderWidth = 1;
    private int renderHeight = 1;
    private FrameTimes? frameTimes;
    private FontSet? fonts;

    /// <summary>The smallest window in window units; the window is kept at least this large.</summary>
    public (int Width, int Height) MinimumSize { get; init; } = (MinimumWidth, MinimumHeight);

    /// <summary>Frames per second the loop waits for; 0 draws as fast as it can (to measure what the machine manages).</summary>
    public int TargetFramesPerSecond { get; init; } = 60;

    /// <summary>Logs a summary of the frames' real lengths every 2 s (see <see cref="FrameTimes"/>).</summary>
    public bool LogFrameTimes { get; init; }

    /// <summary>
    /// The process ends as soon as <see cref="Run"/> returns: the window, its GL context and what the drawing holds on the
    /// GPU are left for the process's end to take down at once, instead of being freed one by one and the window
    /// closed first (a few milliseconds that only delay the exit). The log, the settings and the sound device are
    /// still finished as usual. Only for a program's last run: a process that goes on (a test, a second run) must
    /// keep the default, or its next window cannot open.
    /// </summary>
    public bool LeaveWindowToProcessEnd { get; init; }

    /// <summary>
    /// How frames are drawn (see <see cref="Desktop.RedrawMode"/>); by default as the renderer allows, or as
    /// NINEROOMS_REDRAW says: <c>changes</c>, <c>full</c> or <c>everything</c>.
    /// </summary>
    public RedrawMode RedrawMode { get; init; } = RedrawModes.FromEnvironment();

    /// <summary>
    /// Raised when the person changed the window: when full screen is switched, and when the run ends with another size
    /// than the window had at its first frame; with the window's size when not full screen (window units) and whether
    /// it is full screen now: what a person expects to find again next time.
    /// </summary>
    public event Action<int, int, bool>? WindowChanged;

    /// <summary>
    /// Saves the window as PNG to <paramref name="path"/> once the current frame is drawn (so the picture
    /// shows the frame the script step completed in). Only works while <see cref="Run"/> runs.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        if (!running)
        {
            (log ?? Log.Current).Error($"desktop: screenshot {path} not saved, no window is open");
            return;
        }

        pendingScreenshots.Add(Path.GetFullPath(path));
    }

    /// <summary>Runs until the end; returns the process exit code (0 quit or window closed, 1 script failed, 3 no window).</summary>
    public int Run(World world, ScriptRunner? script)
    {
        ArgumentNullException.ThrowIfNull(world);
        ObjectDisposedException.ThrowIf(disposed, this);
        log = world.Log;
        if (DisplayCheck.ProblemOrNull(out var checkConnection) is { } reason)
        {
            log.Error($"desktop: cannot open a window: {reason}");
            return WindowFailed;
        }

        try
        {
            // raylib's own informational lines are noise here; its warnings and errors (GL, window) still print.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            clickLookup = MouseButtonHook.StartLookup();
        }
        catch (DllNotFoundException e)
        {
            checkConnection?.Dispose();
            log.Error($"desktop: cannot open a window: the window library cannot be loaded ({e.Message.Split('\n')[0].Trim()})");
            return WindowFailed;
        }

        // The font is found, read and its last sizes rasterised while the window opens, and the icon painted.
        var fontPreparation = FontPreparation.Start(ReadKeptFontSizes());
        var icon = StartIcon();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        windowed = (Math.Max(MinimumSize.Width, width), Math.Max(MinimumSize.Height, height));
        Raylib.InitWindow(windowed.Width, windowed.Height, title);
        checkConnection?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            log.Error("desktop: cannot open a window: the windowing system or OpenGL refused (see raylib's warnings above)");
            fontPreparation.Dispose();
            ForgetCache();
            return WindowFailed;
        }

        var previousMeasurer = world.Gui.TextMeasurer;
        RaylibAudio? audio = null;
        frameTimes = LogFrameTimes ? new FrameTimes(log) : null;
        running = true;
        try
        {
            SetIcon(icon);
            Raylib.SetWindowMinSize(MinimumSize.Width, MinimumSize.Height);
            FitToMonitor();
            KeepMinimumSize();
            if (fullScreen)
                EnterFullScreen();
            Raylib.SetTargetFPS(TargetFramesPerSecond);
            // Escape belongs to the game, not to raylib's built-in close.
            Raylib.SetExitKey(KeyboardKey.Null);
            var renderer = GlRenderer.Name();
            redrawMode = RedrawModes.Resolve(RedrawMode, GlRenderer.KeepsPixelsBetweenFrames(renderer));
            // A kept picture starts once its copy is found (InstallClickHookWhenFound); until then frames draw everything.
            redraw = new RedrawRegion(buffersKeepPixels: redrawMode == RedrawMode.Changes);
            // The window system applies a new size at the next events, so a fitted window's size is the one asked for.
            var (openWidth, openHeight) = IsFullScreen ? MonitorSize(Raylib.GetCurrentMonitor()) : windowed;
            log.Info($"desktop: window {openWidth}x{openHeight}{(IsFullScreen ? " full screen" : "")}, OpenGL {Rlgl.GetVersion()} {renderer}, {RedrawModes.Describe(redrawMode)}");
            scene = SceneRenderer.TryCreate();
            if (scene is null)
            {
                log.Error("desktop: cannot open a window: OpenGL refused the shapes' shader (see raylib's warnings above)");
                fontPreparation.Dispose();
                return WindowFailed;
            }
            fonts = new FontSet(log, fontPreparation);
            world.Gui.TextMeasurer = new FontTextMeasurer(fonts);
            // A desktop has no share sheet; the clipboard is the nearest thing.
            world.Application.CopyToClipboard = text =>
            {
                Raylib.SetClipboardText(text);
                log.Info($"Copied to the clipboard: {text}");
            };
            audio = world.Audio.Muted ? null : RaylibAudio.Open(log);
            world.Audio.Output = audio;
            var fitter = new TextFitter(fonts, log);
            overlay = new OverlayRenderer(fonts, fitter);
            gui = new GuiRenderer(fonts, fitter);
            return RunFrames(world, script);
        }
        finally
        {
            running = false;
            world.Audio.Output = null;
            audio?.Dispose();
            ReleaseDrawing(free: !LeaveWindowToProcessEnd);
            clicks = null;
            clickLookup = null;
            pendingScreenshots.Clear();
            world.Gui.TextMeasurer = previousMeasurer;
            if (!LeaveWindowToProcessEnd)
                fonts?.Dispose();
            fonts = null;
            ForgetCache();
            cursorHidden = false;
            ReportWindow();
            if (!LeaveWindowToProcessEnd)
                Raylib.CloseWindow();
        }
    }

    protected override bool KeepRunning => !Raylib.WindowShouldClose();

    protected override void ReadInput(World world)
    {
        InstallClickHookWhenFound();
        KeepMinimumSize();
        renderWidth = Math.Max(1, Raylib.GetRenderWidth());
        renderHeight = Math.Max(1, Raylib.GetRenderHeight());
        var pixelScale = new Vector2(
            renderWidth / (float)Math.Max(1, Raylib.GetScreenWidth()),
            renderHeight / (float)Math.Max(1, Raylib.GetScreenHeight()));
        if (!IsFullScreen)
            windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // What the window is at its first frame is what was asked for (or what the system made of it), not the person's doing.
        reported ??= (windowed.Width, windowed.Height, IsFullScreen);
        // F11, or the game's own full-screen switch (its settings screen).
        if (DesktopInput.Read(world.Input, keys, pixelScale, clicks) | world.Screen.TakeFullScreenSwitch(IsFullScreen))
        {
            if (IsFullScreen)
                LeaveFullScreen();
            else
                EnterFullScreen();
            redraw?.Invalidate();
            ReportWindow();
        }

        world.Screen.FullScreen = IsFullScreen;
        world.Screen.Width = renderWidth;
        world.Screen.Height = renderHeight;
    }

    /// <summary>Until the hook is in, mouse buttons are read once a frame as raylib keeps them.</summary>
    private void InstallClickHookWhenFound()
    {
        if (clickLookup is not { IsDone: true } lookup)
            return;
        clickLookup = null;
        StartKeptFrame(lookup.CopyFramebuffer);
        clicks = MouseButtonHook.TryInstall(lookup, out var noHook) ? new MouseButtonTimeline() : null;
        if (clicks is null)
            log?.Info($"desktop: mouse buttons are read once a frame, so a very quick click may be lost ({noHook})");
    }

    /// <summary>Where the window is drawn whole from a kept picture, that picture starts with the copy found.</summary>
    private void StartKeptFrame(IntPtr copyFramebuffer)
    {
        if (redrawMode != RedrawMode.Full || redraw is null)
            return;
        if (copyFramebuffer == IntPtr.Zero)
        {
            log?.Warning("desktop: the window library cannot copy a kept picture to the window, so every frame draws everything");
            return;
        }

        kept = new KeptFrame(copyFramebuffer);
        redraw = new RedrawRegion(buffersKeepPixels: true);
    }

    private static bool IsFullScreen => Raylib.IsWindowFullscreen();

    private static (int Width, int Height) MonitorSize(int monitor) => (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));

    /// <summary>A window asked for larger than its monitor (a size kept from a larger screen) is made to fit and centred.</summary>
    private void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screen = MonitorSize(monitor);
        var fitted = WindowFit.Fit(windowed, screen, MinimumSize);
        if (fitted == windowed)
            return;
        log?.Info($"desktop: a {windowed.Width}x{windowed.Height} window does not fit the {screen.Width}x{screen.Height} screen; opened at {fitted.Width}x{fitted.Height}");
        windowed = fitted;
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        var at = Raylib.GetMonitorPosition(monitor);
        var (x, y) = WindowFit.Centre(fitted, ((int)at.X, (int)at.Y), screen);
        Raylib.SetWindowPosition(x, y);
    }

    /// <summary>
    /// Full screen on the window's monitor at the monitor's own size (raylib takes the window's size for the mode, so
    /// the window is first made as large as the monitor); the windowed size is kept for the way back.
    /// </summary>
    private static void EnterFullScreen()
    {
        var screen = MonitorSize(Raylib.GetCurrentMonitor());
        if (screen.Width > 0 && screen.Height > 0)
            Raylib.SetWindowSize(screen.Width, screen.Height);
        Raylib.ToggleFullscreen();
    }

    /// <summary>Back to a window of the size it had before full screen (raylib puts it back where it was).</summary>
    private void LeaveFullScreen()
    {
        Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(windowed.Width, windowed.Height);
    }

    private void ReportWindow()
    {
        var now = (windowed.Width, windowed.Height, IsFullScreen);
        if (reported is null || reported == now)
            return;
        reported = now;
        WindowChanged?.Invoke(now.Width, now.Height, now.IsFullScreen);
    }

    /// <summary>The window's last frame time; the window itself keeps to 60 frames per second when it draws.</summary>
    protected override float NextFrameSeconds()
    {
        var seconds = Raylib.GetFrameTime();
        frameTimes?.Add(seconds);
        return Math.Clamp(seconds, 0f, MaxFrameSeconds);
    }

    /// <summary>
    /// Takes down what the frame shows (the scene, the text widgets and on-screen buttons, the GUI), then draws the
    /// part of the window that differs from the last frame, or all of it where the buffers do not keep their pixels.
    /// </summary>
    protected override void Draw(World world)
    {
        UpdateCursor(world);
        var camera = scene!.ActiveCamera(world);
        var everything = scene.Collect(world, camera, renderWidth, renderHeight);
        overlay!.Collect(world, renderWidth, renderHeight);
        gui!.Collect(world.Gui.LastFrame);
        var screen = new PixelRect(0, 0, renderWidth, renderHeight);
        var changed = scene.Changed().Union(overlay.Changed()).Union(gui.Changed());
        // A kept picture made anew (the first frame, a new size) holds nothing yet.
        if (kept?.Fit(renderWidth, renderHeight) == true)
            redraw!.Invalidate();
        var region = redraw!.Next(screen, changed, everything);
        Raylib.BeginDrawing();
        if (kept is { IsReady: true } picture)
        {
            if (!region.IsEmpty)
            {
                picture.Begin();
                DrawRegion(region, screen, camera, topDown: picture.TopDown);
                picture.End();
            }

            picture.CopyToWindow();
        }
        else
        {
            DrawRegion(region, screen, camera);
        }

        // Read back before the buffers swap: afterwards the back buffer's content is undefined.
        SavePendingScreenshots();
        Raylib.EndDrawing();
        KeepFirstFrameFontSizes();
    }

    /// <summary>Draws the part of the frame inside <paramref name="region"/> where drawing goes now (the window or the kept picture).</summary>
    private void DrawRegion(PixelRect region, PixelRect screen, Rendering.Camera? camera, bool topDown = false)
    {
        if (region.IsEmpty)
            return;
        scissor.BeginFrame(region, screen, topDown);
        Raylib.ClearBackground(SceneRenderer.Background(camera).ToRaylib());
        scene!.Draw(region);
        overlay!.DrawTexts(region);
        overlay.DrawButtons(region);
        gui!.Draw(scissor);
        scissor.EndFrame();
    }

    protected override int Stopped(World world)
    {
        log?.Info("desktop: window closed");
        return HostExit.Success;
    }

    /// <summary>Releases what the window's drawing holds on the GPU; nothing after a run has ended.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        ReleaseDrawing(free: true);
    }

    /// <summary>Lets go of the drawing; <paramref name="free"/> also frees what it holds on the GPU.</summary>
    private void ReleaseDrawing(bool free)
    {
        if (free)
        {
            scene?.Dispose();
            gui?.Dispose();
            kept?.Dispose();
        }

        kept = null;
        scene = null;
        gui = null;
        overlay = null;
        redraw = null;
    }

    private void SavePendingScreenshots()
    {
        if (pendingScreenshots.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in pendingScreenshots)
            {
                var folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                if (!Raylib.ExportImage(image, path))
                    log?.Error($"desktop: could not write screenshot {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            pendingScreenshots.Clear();
        }
    }

    /// <summary>
    /// Window managers keep a window above its minimum size; without one (a bare X server) a resize can go below it,
    /// so the window is put back.
    /// </summary>
    private void KeepMinimumSize()
    {
        if (IsFullScreen)
            return;
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (w < MinimumSize.Width || h < MinimumSize.Height)
            Raylib.SetWindowSize(Math.Max(w, MinimumSize.Width), Math.Max(h, MinimumSize.Height));
    }

    /// <summary>A locked cursor is only hidden, never captured, so on-screen buttons stay clickable.</summary>
    private void UpdateCursor(World world)
    {
        var hide = world.Cursor.Locked || !world.Cursor.Visible;
        if (hide == cursorHidden)
            return;
        if (hide)
            Raylib.HideCursor();
        else
            Raylib.ShowCursor();
        cursorHidden = hide;
    }
}
