/*
 * Holds an empty RunPendingLoads, so calling it changes nothing.
 */
namespace Tramlo.Platform;

public static partial class Scenes
{
    internal static void RunPendingLoads() { }
}
