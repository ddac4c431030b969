/*
 * Immutable log entry Logger hands to sinks; its console text, "[ERROR] disk full", omits Time.
 */
namespace Kerbside.Engine.Logging;

public readonly record struct LogLine(LogLevel Level, string Text, double Time)
{
    public override string ToString() => $"[{(Level == LogLevel.Error ? "ERROR" : "info")}] {Text}";
}
