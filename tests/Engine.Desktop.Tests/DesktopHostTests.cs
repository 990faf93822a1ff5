/*
 * Runs DesktopHost with real worlds and checks what comes out: the exit code, the log and the
 * pixels of saved screenshots. Most tests boot a World whose Logger writes to a StringWriter, then
 * call Run, which blocks until a script's quit or a component ends the run. Screenshots are read
 * back with raylib's image functions, which need no open window, so the checks come after Run has
 * returned. Tests that draw skip themselves where there is no display.
 */
using NineRooms.Engine.Hosting;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Engine.Scripting;
using Raylib_cs;
using NineRooms.Testing;
using Xunit.Abstractions;

namespace NineRooms.Engine.Desktop.Tests;

// raylib allows one window per process: the tests of this class run one after the other.
[Collection(OneWindow.Name)]
public sealed class DesktopHostTests(ITestOutputHelper output)
{
    private static readonly IReadOnlySet<string> NoKeys = new HashSet<string>();

    [SkippableTheory]
    [InlineData(RedrawMode.Auto)]
    [InlineData(RedrawMode.Full)]
    [InlineData(RedrawMode.Everything)]
    public void Window_runs_a_script_and_saves_a_screenshot_that_shows_the_scene(RedrawMode mode)
    {
        Requires.Display();

        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", $"desktop-window-{mode}.png");
        // A picture left by an earlier run would satisfy the File.Exists check below even if this
        // run wrote nothing.
        if (File.Exists(shot))
            File.Delete(shot);
        var lines = new StringWriter();
        var world = new World([SampleScene.Create()], new Logger(lines));
        world.Boot();
        var host = new DesktopHost("Desktop host test", ["escape"]) { RedrawMode = mode };
        // The script's screenshot step reaches the window through the SaveScreenshot delegate; its
        // quit step is what makes Run return. The half second before gives the window time to draw
        // some frames.
        using var script = new ScriptRunner(world, ScriptParser.Parse($"wait 0.5\nscreenshot \"{shot}\"\nquit", NoKeys), host.SaveScreenshot);

        var code = host.Run(world, script);

        output.WriteLine(lines.ToString());
        output.WriteLine($"screenshot: {shot}");
        Assert.Equal(HostExit.Success, code);
        Assert.DoesNotContain("read once a frame", lines.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "the screenshot was not written");
        var colours = SampleColours(shot, out var size);
        Assert.Equal((1280, 720), size);
        // A blank window gives one colour and a window with a single shape two, so three asks for
        // the background and at least two others.
        Assert.True(colours.Count >= 3, $"the screenshot looks blank: {colours.Count} distinct colours");
        // The background must match exactly and be opaque, while the next two checks take ranges:
        // some clearly red pixel and some clearly blue one, whatever their exact shades.
        Assert.Contains(new Raylib_cs.Color(SampleScene.Background.R, SampleScene.Background.G, SampleScene.Background.B, (byte)255), colours);
        Assert.Contains(colours, c => c.R > 120 && c.G < 60 && c.B < 60);
        Assert.Contains(colours, c => c.B > 120 && c.R < 80 && c.G < 120);
    }

    /// <summary>
    /// The window drawn whole from its kept picture, in which frames after the first draw only what changed (a box
    /// moves once), shows exactly the pixels the window draws when it draws everything on itself.
    /// </summary>
    [SkippableFact]
    public void The_kept_picture_shows_the_window_pixel_for_pixel()
    {
        Requires.Display();

        // The two runs follow each other, each with its own window and world. The mode is part of
        // the file name, so the second picture does not overwrite the first.
        var everything = Screenshot(RedrawMode.Everything);
        var kept = Screenshot(RedrawMode.Full);

        var differing = DifferingPixels(everything, kept, out var size);
        Assert.Equal((1280, 720), size);
        Assert.True(differing == 0, $"{differing} pixels differ between {everything} and {kept}");
    }

    /// <summary>
    /// Runs a fresh world, with a box that moves once, in the given mode and returns the path of
    /// its picture. The world is built anew for each call so that both modes start from the same
    /// state.
    /// </summary>
    private string Screenshot(RedrawMode mode)
    {
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", $"desktop-pixels-{mode}.png");
        if (File.Exists(shot))
            File.Delete(shot);
        var lines = new StringWriter();
        var world = new World([SampleScene.Create(MovesOnce.Create())], new Logger(lines));
        world.Boot();
        var host = new DesktopHost("Desktop host test", ["escape"]) { RedrawMode = mode };
        // Long enough for the kept picture to start and draw a few frames of changes only.
        using var script = new ScriptRunner(world, ScriptParser.Parse($"wait 0.8\nscreenshot \"{shot}\"\nquit", NoKeys), host.SaveScreenshot);
        Assert.Equal(HostExit.Success, host.Run(world, script));
        output.WriteLine(lines.ToString());
        Assert.True(File.Exists(shot), $"the screenshot {shot} was not written");
        return shot;
    }

    /// <summary>
    /// Counts the pixels whose colour, alpha included, is not equal in both pictures; 0 means
    /// identical.
    /// </summary>
    private static int DifferingPixels(string first, string second, out (int Width, int Height) size)
    {
        var a = Raylib.LoadImage(first);
        var b = Raylib.LoadImage(second);
        try
        {
            size = (a.Width, a.Height);
            // Pictures of different sizes cannot be compared place by place, so every pixel of the
            // first counts as differing: 1280x720 against anything else gives 921600, never 0.
            if (a.Width != b.Width || a.Height != b.Height)
                return a.Width * a.Height;
            var differing = 0;
            for (var y = 0; y < a.Height; y++)
            {
                for (var x = 0; x < a.Width; x++)
                {
                    if (!Raylib.GetImageColor(a, x, y).Equals(Raylib.GetImageColor(b, x, y)))
                        differing++;
                }
            }

            return differing;
        }
        finally
        {
            // Image pixels live in raylib's own memory, which the garbage collector does not free;
            // the finally block covers the early return too.
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    /// <summary>A regression guard: garbage made by every drawn frame keeps the collector's young heap growing while a window waits.</summary>
    [SkippableTheory]
    [InlineData(RedrawMode.Auto)]
    [InlineData(RedrawMode.Full)]
    public void A_steady_window_frame_allocates_nothing(RedrawMode mode)
    {
        Requires.Display();

        // The first frames lay out and rasterise what they draw.
        const int warmUp = 30;
        // The probe is a component in the scene, so its Update runs once a frame on the thread
        // that draws, the thread whose allocations it counts.
        var probe = new GameObject("Allocations");
        var allocations = probe.AddComponent<FrameAllocations>();
        // 30 frames of warm-up and 60 measured make 90 totals.
        allocations.FramesToRun = warmUp + 60;
        // A large size too, whose atlas holds only the letters drawn at it.
        var large = new GameObject("Large");
        var message = large.AddComponent<UiText>();
        (message.Text, message.FontSize, message.Anchor) = ("GAGNÉ", 240, new System.Numerics.Vector2(0.5f, 0.45f));
        var lines = new StringWriter();
        var world = new World([SampleScene.Create(probe, large)], new Logger(lines));
        world.Boot();

        // No script here: FrameAllocations quits the application itself at the first update after
        // its totals are full.
        Assert.Equal(HostExit.Success, new DesktopHost("Desktop host test", ["escape"]) { RedrawMode = mode }.Run(world, script: null));

        output.WriteLine(lines.ToString());
        // Between(n) reads totals n and n + 1, so the last usable frame is 88 of 0 to 89.
        // Range(30, 59) gives exactly frames 30 to 88, hence the - 1.
        var steady = Enumerable.Range(warmUp, allocations.FramesToRun - warmUp - 1).Select(allocations.Between).ToList();
        Assert.All(steady, bytes => Assert.Equal(0, bytes));
    }

    /// <summary>
    /// Covers DISPLAY unset and DISPLAY naming a server that is not expected to run; both must fail
    /// in the same way.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData(":97")]
    public void Without_a_usable_display_the_run_ends_with_an_error_code_and_one_error_line(string? display)
    {
        Requires.That(OperatingSystem.IsLinux(), "the display check reads X11's DISPLAY, which only Linux uses here");
        // Environment variables belong to the whole process, so they are put back in the finally
        // block; otherwise later tests would find no display.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var lines = new StringWriter();
        var world = new World([SampleScene.Create()], new Logger(lines));
        // Should a window open after all, the script still ends the run instead of hanging the test.
        using var script = new ScriptRunner(world, ScriptParser.Parse("wait 0.2\nquit", NoKeys));
        int code;
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // Cleared as well, so that a Wayland session cannot stand in for the missing X11
            // display.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            code = new DesktopHost("Desktop host test", ["escape"]).Run(world, script);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }

        Assert.Equal(DesktopHost.WindowFailed, code);
        // Single fails on no line and on two, so the failure must be logged once and nothing else
        // with it.
        var error = Assert.Single(lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[error] desktop: cannot open a window", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("w", true)]
    [InlineData("7", true)]
    [InlineData("escape", true)]
    [InlineData("space", true)]
    [InlineData("12", false)] // a number, not the key whose code it is
    [InlineData("W", false)]
    [InlineData("no-such-key", false)]
    public void A_host_takes_only_key_names_that_some_key_has(string name, bool known)
    {
        // Kept as a delegate because the constructor itself does the check: a bad name must throw
        // there, before any Run. Assert.Throws wants exactly ArgumentException, not a derived
        // type, and the message must name the key.
        var build = () => new DesktopHost("Desktop host test", [name]);

        if (known)
            Assert.NotNull(build());
        else
            Assert.Contains(name, Assert.Throws<ArgumentException>(build).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Collects the distinct colours on a grid of 32 by 24 points instead of reading each pixel.
    /// </summary>
    private static HashSet<Raylib_cs.Color> SampleColours(string path, out (int Width, int Height) size)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            size = (image.Width, image.Height);
            var colours = new HashSet<Raylib_cs.Color>();
            for (var gy = 0; gy < 24; gy++)
            {
                for (var gx = 0; gx < 32; gx++)
                    colours.Add(Raylib.GetImageColor(image, (gx * image.Width / 32) + 5, (gy * image.Height / 24) + 5));
            }

            return colours;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
