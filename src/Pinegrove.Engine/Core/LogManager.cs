
namespace Pinegrove.Engine;

public enum LogCategory
{
    Game = 0,
    Systems = 1,
    Services = 2,
    Checkpoint = 3,
}

/// <summary>
/// Development logging by category. A shipped build drops every message; what players' builds must
/// report goes to the engine log directly.
/// </summary>
public static class LogManager
{
    public static void Log(string message, LogCategory category = LogCategory.Game) => Write(LogLevel.Info, message, category);

    public static void LogWarning(string message, LogCategory category = LogCategory.Game) => Write(LogLevel.Warning, message, category);

    public static void LogError(string message, LogCategory category = LogCategory.Game) => Write(LogLevel.Error, message, category);

    private static void Write(LogLevel level, string message, LogCategory category)
    {
        if (Application.IsShipped)
        {
            return;
        }

        Engine.Log.Write(level, $"[{category}] {message}");
    }
}

/// <summary>Milestone labels (first level started, first purchase opened...), for development builds.</summary>
public static class Checkpoint
{
    public static void Log(string label) => LogManager.Log("[Checkpoint]: " + label, LogCategory.Checkpoint);

    public static void Log(string label, object? context) =>
        LogManager.Log("[Checkpoint]: " + label + (context == null ? string.Empty : " (" + context + ")"), LogCategory.Checkpoint);
}
