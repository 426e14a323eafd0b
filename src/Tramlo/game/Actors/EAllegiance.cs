namespace Tramlo.Game;

/// <summary>The side an actor's brain is on; an actor without a brain is neutral.</summary>
public enum EAllegiance
{
    PLAYER = 0,
    ENEMY = 1,
    NEUTRAL = 2,
}
