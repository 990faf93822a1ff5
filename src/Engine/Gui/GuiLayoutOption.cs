namespace NineRooms.Engine.Gui;

/// <summary>One sizing request for a layout control; made by <see cref="GuiLayout"/>.</summary>
/// <param name="Kind">What is asked.</param>
/// <param name="Value">GUI units for sizes; 1 or 0 for <see cref="GuiLayoutOptionKind.ExpandWidth"/>.</param>
public readonly record struct GuiLayoutOption(GuiLayoutOptionKind Kind, float Value);
