using System.Numerics;

namespace NineRooms.Engine.Gui;

/// <summary>
/// The immediate-mode GUI of one world. Each frame: <see cref="BeginFrame"/> with the input snapshot, the game's
/// GUI calls (which lay out controls, report clicks and record draw commands), then <see cref="EndFrame"/>, which
/// hands the frame's draw commands to the backend. All positions and sizes are GUI units: pixels, origin top left.
/// </summary>
public sealed partial class ImmediateGui
{
    // Two frames' commands live at once (the one being drawn and the last finished one); their objects are reused.
    private List<GuiDrawCommand> commands = [];
    private List<GuiDrawCommand> shown = [];
    private readonly Stack<GuiDrawCommand> spareCommands = new();
    private readonly List<LayoutGroup> groups = [];
    private readonly Stack<LayoutGroup> spareGroups = new();
    private Dictionary<int, Vector2> previousContentSizes = [];
    private Dictionary<int, Vector2> contentSizes = [];
    private Vector2? pressPosition;
    private bool clickTaken;
    private bool balanced = true;
    private int scrollViewCount;
    private bool inFrame;

    /// <param name="textMeasurer">Measures text for layout; null uses <see cref="ApproximateTextMeasurer"/>.</param>
    /// <param name="skin">Default styles; null uses a fresh <see cref="GuiSkin.CreateDefault"/>.</param>
    public ImmediateGui(ITextMeasurer? textMeasurer = null, GuiSkin? skin = null)
    {
        this.textMeasurer = textMeasurer ?? ApproximateTextMeasurer.Instance;
        Skin = skin ?? GuiSkin.CreateDefault();
        StartFrame(default);
    }

    /// <summary>Styles used by calls that pass no style, and the layout constants.</summary>
    public GuiSkin Skin { get; set; }

    /// <summary>Measures text for layout; a backend replaces it with one that knows its font.</summary>
    private ITextMeasurer textMeasurer;

    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            textMeasurer = value;
            wrappedHeights.Clear();
        }
    }

    /// <summary>
    /// Tint for the background of every control drawn after it is set. Reset to <see cref="Color.White"/> at the
    /// start of each frame.
    /// </summary>
    public Color BackgroundColor { get; set; } = Color.White;

    /// <summary>The input snapshot of the current frame.</summary>
    public GuiInput Input { get; private set; }

    /// <summary>
    /// The draw commands of the last finished frame, in drawing order. The list and its commands are reused two frames
    /// later: copy what must outlive the next frame.
    /// </summary>
    public IReadOnlyList<GuiDrawCommand> LastFrame { get; private set; } = [];

    /// <summary>
    /// False when the last finished frame had an End call without its Begin, or Begin calls left open or closed
    /// out of order; the frame was still laid out and drawn, with the open containers closed for it.
    /// </summary>
    public bool LastFrameWasBalanced { get; private set; } = true;

    /// <summary>
    /// Starts a frame with <paramref name="input"/>. A frame still open is finished first (its commands become
    /// <see cref="LastFrame"/>), so a missing <see cref="EndFrame"/> loses nothing. Calls made outside any frame
    /// are dropped here.
    /// </summary>
    public void BeginFrame(GuiInput input)
    {
        if (inFrame)
            EndFrame();
        StartFrame(input);
        MoveFocus(input.Keys);
        inFrame = true;
    }

    /// <summary>
    /// Finishes the frame: closes whatever is still open and returns the frame's draw commands (also kept in
    /// <see cref="LastFrame"/>). Without an open frame it returns <see cref="LastFrame"/> unchanged. Calls made
    /// outside a frame see no mouse and draw nothing.
    /// </summary>
    public IReadOnlyList<GuiDrawCommand> EndFrame()
    {
        if (!inFrame)
            return LastFrame;
        inFrame = false;

        while (groups.Count > 1)
        {
            balanced = false;
            CloseTop();
        }

        // A release ends the press whether or not a button took it.
        if (Input.MouseWentUp)
            pressPosition = null;

        EndFocusFrame();
        Recycle(shown);
        (shown, commands) = (commands, shown);
        (shownCut, cut) = (cut, shownCut);
        cut.Clear();
        LastFrame = shown;
        LastFrameWasBalanced = balanced;
        (previousContentSizes, contentSizes) = (contentSizes, previousContentSizes);
        StartFrame(Input with { MouseWentDown = false, MouseWentUp = false, ScrollDelta = 0f, Keys = GuiKeys.None });
        return LastFrame;
    }

    private void StartFrame(GuiInput input)
    {
        Input = input;
        Recycle(commands);
        cut.Clear();
        foreach (var group in groups)
            spareGroups.Push(group);
        groups.Clear();
        contentSizes.Clear();
        OpenGroup(LayoutGroupKind.Screen, 0f, 0f, input.ScreenWidth, input.ScreenHeight, clip: null, origin: Vector2.Zero);
        BackgroundColor = Color.White;
        Focusable = true;
        clickTaken = false;
        balanced = true;
        scrollViewCount = 0;
        if (input.MouseWentDown)
            pressPosition = input.MousePosition;
        else if (!input.MouseHeld)
            draggedScrollView = -1;
    }

    private LayoutGroup Top => groups[^1];

    private int FontSizeOf(GuiStyle style) => style.FontSize > 0 ? style.FontSize : Skin.DefaultFontSize;

    private static Rect Visible(Rect rect, Rect? clip) => clip is { } c ? rect.Intersect(c) : rect;

    private static Rect? Combine(Rect rect, Rect? clip) => clip is { } c ? rect.Intersect(c) : rect;

    /// <summary>Hit-tests a button and claims the click when it was pressed and released on it.</summary>
    private bool TrackButton(Rect rect, Rect? clip, out bool hovered, out bool pressed)
    {
        var visible = Visible(rect, clip);
        hovered = visible.Contains(Input.MousePosition);
        var pressStartedHere = pressPosition is { } press && visible.Contains(press);
        pressed = hovered && pressStartedHere && (Input.MouseHeld || Input.MouseWentDown);
        if (!Input.MouseWentUp || !hovered || !pressStartedHere || clickTaken)
            return false;

        // One release clicks one button, even where buttons overlap.
        clickTaken = true;
        return true;
    }

    private void Record(GuiDrawCommandKind kind, Rect rect, string text, GuiStyle style, Rect? clip, GuiImage? image,
        bool hovered = false, bool pressed = false, bool focused = false)
    {
        var snapshot = GuiStyleSnapshot.Of(style, Skin.DefaultFontSize);
        if (spareCommands.TryPop(out var command))
            command.Set(kind, rect, text, snapshot, BackgroundColor, clip, image, hovered, pressed, focused);
        else
            command = new GuiDrawCommand(kind, rect, text, snapshot, BackgroundColor, clip, image, hovered, pressed, focused);
        commands.Add(command);
        if (IsCut(rect, clip))
            cut.Add(command);
    }

    // The controls of the frame being laid out, and of the last one, that do not show whole.
    private List<GuiDrawCommand> cut = [];
    private List<GuiDrawCommand> shownCut = [];

    /// <summary>
    /// The controls of the last finished frame that do not show whole: reaching out of the screen, or out of the area
    /// they are drawn in (a scroll view's rows excepted, which scroll out of it). A control shows its outline and the
    /// focus ring inside its rectangle, so one listed here shows them cut. Reused as <see cref="LastFrame"/> is.
    /// </summary>
    public IReadOnlyList<GuiDrawCommand> LastFrameCut => shownCut;

    /// <summary>Half a unit of slack: layouts are computed in fractions.</summary>
    private const float CutSlack = 0.5f;

    private bool IsCut(Rect rect, Rect? clip)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
            return false;
        var scrolled = groups.Count > 0 && Top.InScrollView >= 0;
        var whole = scrolled ? Visible(rect, clip) : rect;
        if (whole.Width <= 0f || whole.Height <= 0f)
            return false;
        if (whole.X < -CutSlack || whole.Y < -CutSlack || whole.Right > Input.ScreenWidth + CutSlack || whole.Bottom > Input.ScreenHeight + CutSlack)
            return true;
        return !scrolled && clip is { } c && (rect.X < c.X - CutSlack || rect.Y < c.Y - CutSlack || rect.Right > c.Right + CutSlack || rect.Bottom > c.Bottom + CutSlack);
    }

    private void Recycle(List<GuiDrawCommand> frame)
    {
        foreach (var command in frame)
            spareCommands.Push(command);
        frame.Clear();
    }

    /// <summary>Opens a layout group, reusing one closed earlier.</summary>
    private LayoutGroup OpenGroup(LayoutGroupKind kind, float x, float y, float width, float bottom, Rect? clip, Vector2 origin)
    {
        if (!spareGroups.TryPop(out var group))
            group = new LayoutGroup();
        group.Reset(kind, x, y, width, bottom, clip, origin);
        if (groups.Count > 0)
        {
            var parent = groups[^1];
            group.Scope = HashCode.Combine(parent.Scope, kind, parent.ChildGroups++);
            group.InScrollView = parent.InScrollView;
            group.ScrollContentOrigin = parent.ScrollContentOrigin;
        }

        groups.Add(group);
        return group;
    }
}
