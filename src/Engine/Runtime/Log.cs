namespace Brelmont.Engine.Runtime;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log; the app may point <see cref="Sink"/> at its own logger.</summary>
public static class Log
{
    public static Action<LogLevel, string> Sink { get; set; } = (level, text) =>
        Console.Error.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");

    public static void Info(string text) => Sink(LogLevel.Info, text);
    public static void Warn(string text) => Sink(LogLevel.Warning, text);
    public static void Error(string text) => Sink(LogLevel.Error, text);
}
