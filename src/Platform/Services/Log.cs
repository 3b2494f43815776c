using System.Globalization;

namespace RushCity.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Where log lines go: the console and the log file of the data folder. Keeps recent lines for tests.</summary>
public sealed class LogSink : IDisposable
{
    readonly StreamWriter? _file;
    readonly bool _console;
    readonly object _gate = new();
    readonly List<LogLine> _lines = new();

    public LogSink(string? filePath, bool console)
    {
        _console = console;
        if (filePath is null) return;
        try
        {
            // Moved, not copied: a pipe in the log's place is set aside without waiting for a writer.
            if (File.Exists(filePath)) File.Move(filePath, filePath + ".prev", true);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] log file not writable ({e.Message}); logging to the console only");
        }
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _lines.Add(new LogLine(level, text));
            if (_lines.Count > 5000) _lines.RemoveRange(0, 1000);
            var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
            if (_console)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(prefix + text);
                else Console.Error.WriteLine(prefix + text);
            }
            _file?.WriteLine($"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {prefix}{text}");
        }
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}

/// <summary>The engine log. Safe to call from any thread.</summary>
public static class Log
{
    // The log of the engine being made on this thread, until it is current; after that its services' own.
    [ThreadStatic] static LogSink? t_attached;
    static readonly LogSink Fallback = new(null, true);

    internal static void Attach(LogSink sink) => t_attached = sink;

    internal static void Detach(LogSink sink)
    {
        if (ReferenceEquals(t_attached, sink)) t_attached = null;
    }

    static LogSink Sink => GameEngine.CurrentOrNull?.Services.LogSink ?? t_attached ?? Fallback;

    public static void Info(string text) => Sink.Write(LogLevel.Info, text);
    public static void Warning(string text) => Sink.Write(LogLevel.Warning, text);
    public static void Error(string text) => Sink.Write(LogLevel.Error, text);
}
