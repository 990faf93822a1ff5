namespace NineRooms.Engine.Gui;

// Stand-in until the GUI lands.
public sealed class ImmediateGui
{
    public void BeginFrame(GuiInput input) { }
    public void EndFrame() { }
    public IEnumerable<string> DrawnTexts() => [];
    public System.Numerics.Vector2? FindButtonCenter(Func<string, bool> match) => null;
}
