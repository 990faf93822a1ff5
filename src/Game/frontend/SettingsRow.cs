using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>
/// One line of the settings screen: what it sets on the left (its label), the control that sets it on the right.
/// A new setting is a row of its own and one entry in <see cref="SettingsScreen"/>'s list.
/// </summary>
public abstract class SettingsRow
{
    /// <summary>What the row sets, as its label reads.</summary>
    public abstract TextKey Label { get; }

    /// <summary>
    /// Draws the row's control in <paramref name="area"/> (screen units) with <paramref name="button"/> for its
    /// buttons and <paramref name="label"/> for its texts, and applies at once what the person did with it.
    /// </summary>
    public abstract void Draw(ImmediateGui gui, Rect area, GuiStyle button, GuiStyle label, World world);
}
