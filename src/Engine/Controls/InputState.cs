using System.Numerics;

namespace NineRooms.Engine.Controls;

/// <summary>
/// The input of one world for the current frame. Backends and scripts queue what happened since the
/// last frame; the world moves it into the frame at the start of each step, so a key that went down
/// is down for exactly one frame.
/// </summary>
public sealed class InputState
{
    private HashSet<string> queuedKeys = new(StringComparer.Ordinal);
    private HashSet<string> queuedButtons = new(StringComparer.Ordinal);
    private HashSet<string> keysDown = new(StringComparer.Ordinal);
    private HashSet<string> buttonsDown = new(StringComparer.Ordinal);
    private bool queuedMouseDown;
    private bool queuedMouseUp;
    private readonly System.Text.StringBuilder queuedText = new();

    public Vector2 MousePosition { get; private set; }

    public bool MouseWentDown { get; private set; }

    public bool MouseWentUp { get; private set; }

    public bool MouseHeld { get; private set; }

    public float ScrollDelta { get; private set; }

    private float queuedScroll;

    /// <summary>Keys that went down this frame, by name ("w", "q", "escape" …).</summary>
    public IReadOnlySet<string> KeysDown => keysDown;

    public bool GetKeyDown(string name) => keysDown.Contains(name);

    /// <summary>The characters typed this frame, in order, as the keyboard layout made them ("" when none).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Queues characters typed since the last frame (a backend's text input, or a script).</summary>
    public void QueueTypedText(string text) => queuedText.Append(text);

    public bool GetVirtualButtonDown(string name) => buttonsDown.Contains(name);

    public void QueueKeyDown(string name) => queuedKeys.Add(name);

    public void QueueVirtualButtonDown(string name) => queuedButtons.Add(name);

    public void QueueMouse(Vector2 position, bool wentDown, bool wentUp, bool held, float scroll = 0f)
    {
        MousePosition = position;
        queuedMouseDown |= wentDown;
        queuedMouseUp |= wentUp;
        MouseHeld = held;
        queuedScroll += scroll;
    }

    internal void BeginFrame()
    {
        // The queues become this frame's sets and last frame's sets the empty queues: no new sets per frame.
        (keysDown, queuedKeys) = (queuedKeys, keysDown);
        (buttonsDown, queuedButtons) = (queuedButtons, buttonsDown);
        queuedKeys.Clear();
        queuedButtons.Clear();
        // A string only on frames with typing: a quiet frame makes no garbage.
        TypedText = queuedText.Length == 0 ? "" : queuedText.ToString();
        queuedText.Clear();
        MouseWentDown = queuedMouseDown;
        MouseWentUp = queuedMouseUp;
        ScrollDelta = queuedScroll;
        queuedMouseDown = queuedMouseUp = false;
        queuedScroll = 0f;
    }

    /// <summary>Marks a virtual button down in the current frame (the world's own on-screen buttons).</summary>
    internal void PressVirtualButtonNow(string name) => buttonsDown.Add(name);
}
