using System.Numerics;
using NineRooms.Engine.Hosting;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Engine.Scenes;
using NineRooms.Engine.Scripting;
using NineRooms.Testing;
using Raylib_cs;
using Xunit.Abstractions;
using Color = NineRooms.Engine.Color;

namespace NineRooms.Engine.Desktop.Tests;

/// <summary>
/// A text asked for three times larger is drawn three times larger, up to the sizes a large screen asks for (its
/// title, the end's message), and its shadow stands off in proportion to the letters drawn.
/// </summary>
[Collection(OneWindow.Name)]
public sealed class LargeTextTests(ITestOutputHelper output)
{
    private static readonly Color Background = new(30, 30, 40);
    private static readonly Color Small = new(255, 226, 90);
    private static readonly Color Large = new(90, 230, 255);

    // Above this line the small text, below it the large one.
    private const int Split = 240;

    [SkippableTheory]
    [InlineData("ÉTÉ", 60, 180)]
    [InlineData("WIN", 110, 330)]
    public void A_text_three_times_larger_is_drawn_three_times_larger_with_its_shadow_in_proportion(string text, int small, int large)
    {
        Requires.Display();

        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", $"large-text-{large}.png");
        if (File.Exists(shot))
            File.Delete(shot);
        var lines = new StringWriter();
        var world = new World([Scene(Text(text, small, Small, 0.17f), Text(text, large, Large, 0.64f))], new Logger(lines));
        world.Boot();
        var host = new DesktopHost("Large text test", ["escape"]);
        using var script = new ScriptRunner(world, ScriptParser.Parse($"wait 0.3\nscreenshot \"{shot}\"\nquit", new HashSet<string>()), host.SaveScreenshot);

        Assert.Equal(HostExit.Success, host.Run(world, script));

        output.WriteLine(lines.ToString());
        output.WriteLine($"screenshot: {shot}");
        Assert.DoesNotContain("does not fit", lines.ToString(), StringComparison.Ordinal);
        var (smallInk, smallShadow) = Measure(shot, Small, top: 0, bottom: Split);
        var (largeInk, largeShadow) = Measure(shot, Large, top: Split, bottom: 720);
        output.WriteLine($"{small} px: letters {smallInk}, shadow {smallShadow}; {large} px: letters {largeInk}, shadow {largeShadow}");
        var ratio = large / (float)small;
        Assert.InRange(largeInk.Height / (float)smallInk.Height, ratio * 0.95f, ratio * 1.05f);
        Assert.InRange(largeInk.Width / (float)smallInk.Width, ratio * 0.95f, ratio * 1.05f);
        // Every letter whole: the pixels they cover grow with the square (a letter left out of its atlas leaves the box as wide).
        Assert.InRange(largeInk.Pixels / (float)smallInk.Pixels, ratio * ratio * 0.85f, ratio * ratio * 1.15f);
        // The shadow's offset to the letters' height, at both sizes: one drawn for another size than the letters shows as a second outline.
        var smallOffset = (smallShadow.Bottom - smallInk.Bottom) / (float)smallInk.Height;
        var largeOffset = (largeShadow.Bottom - largeInk.Bottom) / (float)largeInk.Height;
        Assert.InRange(largeOffset, smallOffset * 0.75f, smallOffset * 1.25f);
    }

    private static SceneDefinition Scene(params GameObject[] texts) => new("Large text", () =>
    {
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().Background = Background;
        return [camera, .. texts];
    });

    private static GameObject Text(string text, int size, Color color, float y)
    {
        var o = new GameObject($"Text {size}");
        var widget = o.AddComponent<UiText>();
        widget.Text = text;
        widget.FontSize = size;
        widget.Color = color;
        widget.Anchor = new Vector2(0.5f, y);
        return o;
    }

    /// <summary>The bounds of the letters of one colour between two rows, and of their shadow (black over the background) there.</summary>
    private static (Box Ink, Box Shadow) Measure(string path, Color colour, int top, int bottom)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var ink = new Box();
            var shadow = new Box();
            var background = new Vector3(Background.R, Background.G, Background.B);
            var toColour = new Vector3(colour.R, colour.G, colour.B) - background;
            for (var y = top; y < bottom; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Covered at least half by a letter: its edges count alike at every size.
                    var covered = Vector3.Dot(new Vector3(c.R, c.G, c.B) - background, toColour) / toColour.LengthSquared();
                    if (covered >= 0.5f)
                        ink.Add(x, y);
                    else if (c.R < 20 && c.G < 20 && c.B < 24)
                        shadow.Add(x, y);
                }
            }

            Assert.True(ink.Found && shadow.Found, $"no letters or no shadow between rows {top} and {bottom} of {path}");
            return (ink, shadow);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private sealed class Box
    {
        public int Left { get; private set; } = int.MaxValue;

        public int Top { get; private set; } = int.MaxValue;

        public int Right { get; private set; } = -1;

        public int Bottom { get; private set; } = -1;

        public bool Found => Right >= 0;

        public int Width => Right - Left + 1;

        public int Height => Bottom - Top + 1;

        public int Pixels { get; private set; }

        public void Add(int x, int y)
        {
            Pixels++;
            Left = Math.Min(Left, x);
            Top = Math.Min(Top, y);
            Right = Math.Max(Right, x);
            Bottom = Math.Max(Bottom, y);
        }

        public override string ToString() => $"{Left},{Top} {Width}x{Height}, {Pixels} pixels";
    }
}
