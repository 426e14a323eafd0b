namespace Tramlo.Game;

/// <summary>The six simple controls of a game.</summary>
public enum SimpleInputControl
{
    Left = 0,
    Right = 1,
    Up = 2,
    Down = 3,
    Jump = 4,
    Attack = 5,
}
