using System.Numerics;

namespace NineRooms.Engine.Gui;

public readonly record struct GuiInput(Vector2 MousePosition, bool MouseWentDown, bool MouseWentUp, bool MouseHeld, float ScrollDelta, int ScreenWidth, int ScreenHeight);
