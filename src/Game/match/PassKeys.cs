using NineRooms.Engine;

namespace NineRooms.Game.Match;

/// <summary>The inputs of one pass as this frame's input reports them: each goes down with its on-screen button or its key.</summary>
public static class PassKeys
{
    private static readonly (string Button, string Key, PassInput Input)[] ByName =
    [
        ("mup", "w", PassInput.MoveUp), ("mdown", "s", PassInput.MoveDown), ("mleft", "a", PassInput.MoveLeft), ("mright", "d", PassInput.MoveRight),
        ("rightBomb", "l", PassInput.AimRight), ("leftBomb", "j", PassInput.AimLeft), ("upBomb", "i", PassInput.AimUp), ("downBomb", "k", PassInput.AimDown),
        ("showEnemy", "z", PassInput.AskWhere),
    ];

    /// <summary>Everything that went down in this frame.</summary>
    public static PassInput Pressed()
    {
        var pressed = PassInput.None;
        foreach (var (button, key, input) in ByName)
        {
            if (Input.GetVirtualButtonDown(button) || Input.GetKeyDown(key))
                pressed |= input;
        }

        return pressed;
    }
}
