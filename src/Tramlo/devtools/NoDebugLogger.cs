namespace Tramlo.DevTools;

/// <summary>The host log's six operations, each doing nothing: call it instead of the log to silence code.</summary>
public static class NoDebugLogger
{
    public static void Log(object? message) { }
    public static void Log(object? message, object? context) { }
    public static void LogWarning(object? message) { }
    public static void LogWarning(object? message, object? context) { }
    public static void LogError(object? message) { }
    public static void LogError(object? message, object? context) { }
}
