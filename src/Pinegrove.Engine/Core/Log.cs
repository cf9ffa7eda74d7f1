namespace Pinegrove.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's own log, written to the current runtime's sinks (the console where no runtime runs). Hosts add
/// sinks (console, file); tests add a capturing sink.
/// </summary>
public static class Log
{
    public static event Action<LogLevel, string>? MessageLogged
    {
        add => Runtime.EnsureCurrent().Logging.MessageLogged += value;
        remove => Runtime.EnsureCurrent().Logging.MessageLogged -= value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        if (Runtime.Current is { } runtime)
        {
            runtime.Logging.Write(level, message);
        }
        else
        {
            ConsoleSink(level, message);
        }
    }

    /// <summary>Replaces the current runtime's sinks; pass none to silence the console (tests).</summary>
    public static void SetSinks(params Action<LogLevel, string>[] newSinks) => Runtime.EnsureCurrent().Logging.SetSinks(newSinks);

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

/// <summary>Where one runtime's log lines go; written from worker threads too. The sinks carry into the next runtime of a flow.</summary>
public sealed class LogSinks
{
    private readonly object gate = new();
    private Action<LogLevel, string>[] sinks;

    internal LogSinks(LogSinks? previous)
    {
        sinks = previous == null ? [Log.ConsoleSink] : previous.Snapshot();
    }

    public event Action<LogLevel, string>? MessageLogged;

    private Action<LogLevel, string>[] Snapshot()
    {
        lock (gate)
        {
            return sinks;
        }
    }

    public void Write(LogLevel level, string message)
    {
        foreach (var sink in Snapshot())
        {
            sink(level, message);
        }

        MessageLogged?.Invoke(level, message);
    }

    public void SetSinks(params Action<LogLevel, string>[] newSinks)
    {
        lock (gate)
        {
            sinks = newSinks;
        }
    }
}
