namespace Tramlo.Game;

/// <summary>How an actor perceived another.</summary>
public enum SENSE
{
    TOUCH = 0,
    VISION = 1,
    HEARING = 2,
    INVALID = 3,
}

/// <summary>A placeholder for perception by touch.</summary>
public class SenseTouchBase
{
}

/// <summary>A placeholder for perception by sight.</summary>
public class SenseVisionBase
{
}
