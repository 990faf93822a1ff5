/*
 * Selects how a layout group stacks controls and what closing it takes from its parent.
 */
namespace NineRooms.Engine.Gui;

internal enum LayoutGroupKind
{
    Screen,
    Area,
    Horizontal,
    ScrollView,
}
