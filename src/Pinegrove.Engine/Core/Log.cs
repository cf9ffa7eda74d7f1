/*
 * Sends each message to the current sinks in array order and then to MessageLogged, on the calling
 * thread. The level helpers and Exception all end in Write, which takes the sink array under a
 * lock that SetSinks shares.
 */
namespace Pinegrove.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine's own log. Hosts add sinks (console, file); tests add a capturing sink.</summary>
public static class Log
{
    private static readonly object Gate = new();
    /// <summary>
    /// SetSinks replaces the whole array, so a Write already under way finishes with the sinks it
    /// started with.
    /// </summary>
    private static Action<LogLevel, string>[] sinks = [ConsoleSink];

    public static event Action<LogLevel, string>? MessageLogged;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] current;
        // The lock covers only the read of the reference. Sinks run outside it, so a slow one
        // doesn't hold up other threads that log.
        lock (Gate)
        {
            current = sinks;
        }

        foreach (var sink in current)
        {
            sink(level, message);
        }

        MessageLogged?.Invoke(level, message);
    }

    /// <summary>Replaces the sinks; pass none to silence the console (tests).</summary>
    public static void SetSinks(params Action<LogLevel, string>[] newSinks)
    {
        lock (Gate)
        {
            sinks = newSinks;
        }
    }

    public static void ConsoleSink(LogLevel level, string message)
    {
        // Warnings and errors go to standard error, which keeps them apart when standard output is
        // redirected.
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        });
    }
}
