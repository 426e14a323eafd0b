namespace Tramlo.Game;

/// <summary>The behaviour stacks of a brain; <see cref="NUM_BTYPE"/> as an argument means every stack (or none).</summary>
public enum EBType
{
    MOVE = 0,
    ATTACK = 1,
    MISC = 2,
    ROOT = 3,
    NUM_BTYPE = 4,
}

/// <summary>The kinds of behaviour. The names are data: they are spelled exactly so, and a brain reads them by name.</summary>
public enum EBehaviourCore
{
    /// <summary>No behaviour: pushing it empties the stack.</summary>
    NONE = 0,
    /// <summary>Pushing it reverts the stack to its default.</summary>
    USE_DEFAULT = 1,
    NO_CHANGE = 2,
    ATTACK_RANGED = 3,
    MOVE_WITHIN_RANGE = 4,
    MOVE_TO_TARGET = 5,
    ATTACK_MELEE = 6,
    MOVE_TO_POSIITON = 7,
    VCS_AT_NODE_DEFAULT = 8,
    VCS_TRAVERS_LINK_DEFAULT = 9,
    VCS_TRAVERS_LINK_WAIT_ON_THREAT = 10,
    RETURN_HOME = 11,
    NUM_BEHAVIOURS = 12,
}
