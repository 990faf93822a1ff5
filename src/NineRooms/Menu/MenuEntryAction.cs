namespace NineRooms.Menu;

/// <summary>What the command line asks of the application menu: nothing, to put the game in it, or to take it out.</summary>
public enum MenuEntryAction
{
    None,
    Install,
    Uninstall,
}
