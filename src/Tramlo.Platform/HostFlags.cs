namespace Tramlo.Platform;

/// <summary>
/// Process-wide switches of the host. <see cref="IsEditor"/> is false in the shipped program and true
/// in tests and under the developer switch "--editor"; debug drawing, guides and the personal log
/// channels follow it.
/// </summary>
public static class HostFlags
{
    public static bool IsEditor { get; set; }

    /// <summary>A development build: true in Debug configurations and under "--editor".</summary>
    public static bool IsDevelopmentBuild { get; set; }
#if DEBUG
        = true;
#endif
}
