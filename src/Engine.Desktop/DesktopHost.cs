using System.Numerics;
using NineRooms.Engine.Hosting;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Scripting;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Runs a world in a desktop window: reads keyboard and mouse into the world, steps it once per frame and
/// draws its camera view, text widgets, on-screen buttons and GUI. Same loop contract as the headless host.
/// A script's screenshots are taken through <see cref="SaveScreenshot"/>: pass it to the
/// <see cref="ScriptRunner"/> as its screenshot callback before handing the runner to <see cref="Run"/>.
/// </summary>
/// <param name="width">Window width in window units when not full screen (at least <see cref="MinimumWidth"/>).</param>
/// <param name="height">Window height in window units when not full screen (at least <see cref="MinimumHeight"/>).</param>
/// <param name="fullScreen">Start full screen (F11 switches).</param>
public sealed class DesktopHost(int width = 1280, int height = 720, string title = "NineRooms", bool fullScreen = false)
{
    public const int WindowFailed = 3;

    /// <summary>The smallest window the person can make, in window units.</summary>
    public const int MinimumWidth = 960;
    public const int MinimumHeight = 540;

    private const float MaxFrameSeconds = 0.1f;

    private readonly List<string> pendingScreenshots = [];
    private Logger? log;
    private bool running;
    private bool cursorHidden;
    private (int Width, int Height) windowed;

    /// <summary>
    /// Raised when full screen is switched and when the run ends, with the window's size when not full screen
    /// (window units) and whether it is full screen now: what a person expects to find again next time.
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
        log = world.Log;
        if (DisplayCheck.ProblemOrNull() is { } reason)
        {
            log.Error($"desktop: cannot open a window: {reason}");
            return WindowFailed;
        }

        // raylib's own informational lines are noise here; its warnings and errors (GL, window) still print.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        windowed = (Math.Max(MinimumWidth, width), Math.Max(MinimumHeight, height));
        Raylib.InitWindow(windowed.Width, windowed.Height, title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("desktop: cannot open a window: the windowing system or OpenGL refused (see raylib's warnings above)");
            return WindowFailed;
        }

        var previousMeasurer = world.Gui.TextMeasurer;
        FontSet? fonts = null;
        running = true;
        try
        {
            Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
            if (fullScreen)
                Raylib.ToggleBorderlessWindowed();
            Raylib.SetTargetFPS(60);
            // Escape belongs to the game, not to raylib's built-in close.
            Raylib.SetExitKey(KeyboardKey.Null);
            log.Info($"desktop: window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, OpenGL {Rlgl.GetVersion()}");
            fonts = new FontSet(log);
            world.Gui.TextMeasurer = new FontTextMeasurer(fonts);
            // A desktop has no share sheet; the clipboard is the nearest thing.
            world.Application.CopyToClipboard = text =>
            {
                Raylib.SetClipboardText(text);
                log.Info($"Copied to the clipboard: {text}");
            };
            var clicks = MouseButtonHook.TryInstall(out var noHook) ? new MouseButtonTimeline() : null;
            if (clicks is null)
                log.Info($"desktop: mouse buttons are read once a frame, so a very quick click may be lost ({noHook})");
            return Loop(world, script, fonts, clicks);
        }
        finally
        {
            running = false;
            pendingScreenshots.Clear();
            world.Gui.TextMeasurer = previousMeasurer;
            fonts?.Dispose();
            cursorHidden = false;
            ReportWindow();
            Raylib.CloseWindow();
        }
    }

    private int Loop(World world, ScriptRunner? script, FontSet fonts, MouseButtonTimeline? clicks)
    {
        var fitter = new TextFitter(fonts, world.Log);
        var overlay = new OverlayRenderer(fonts, fitter);
        var gui = new GuiRenderer(fonts, fitter);
        while (!Raylib.WindowShouldClose())
        {
            var renderWidth = Math.Max(1, Raylib.GetRenderWidth());
            var renderHeight = Math.Max(1, Raylib.GetRenderHeight());
            var pixelScale = new Vector2(
                renderWidth / (float)Math.Max(1, Raylib.GetScreenWidth()),
                renderHeight / (float)Math.Max(1, Raylib.GetScreenHeight()));
            if (!IsFullScreen)
                windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (DesktopInput.Read(world.Input, pixelScale, clicks))
            {
                Raylib.ToggleBorderlessWindowed();
                ReportWindow();
            }

            world.Screen.Width = renderWidth;
            world.Screen.Height = renderHeight;

            script?.BeforeFrame();
            world.Step(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds));
            script?.AfterFrame();

            UpdateCursor(world);
            Draw(world, overlay, gui, renderWidth, renderHeight);

            if (HostExit.Code(world, script) is { } code)
                return code;
        }

        log?.Info("desktop: window closed");
        return HostExit.Success;
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void ReportWindow() => WindowChanged?.Invoke(windowed.Width, windowed.Height, IsFullScreen);

    private void Draw(World world, OverlayRenderer overlay, GuiRenderer gui, int renderWidth, int renderHeight)
    {
        Raylib.BeginDrawing();
        var camera = SceneRenderer.ActiveCamera(world);
        Raylib.ClearBackground(SceneRenderer.Background(camera).ToRaylib());
        if (camera is not null)
            SceneRenderer.Draw(world, camera);
        overlay.DrawTexts(world, renderWidth, renderHeight);
        overlay.DrawButtons(world, renderWidth, renderHeight);
        DrawGui(world, gui);
        // Read back before the buffers swap: afterwards the back buffer's content is undefined.
        SavePendingScreenshots();
        Raylib.EndDrawing();
    }

    /// <summary>The immediate-mode GUI's commands of the frame just stepped, on top of everything else.</summary>
    private static void DrawGui(World world, GuiRenderer gui) => gui.Draw(world.Gui.LastFrame);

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
