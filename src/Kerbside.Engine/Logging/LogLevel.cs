/*
 * Sorts log lines; Logger counts Error separately and echoes it to standard error.
 */
namespace Kerbside.Engine.Logging;

public enum LogLevel { Info, Error }
