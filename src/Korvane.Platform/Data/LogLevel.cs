/*
 * Grades log lines by severity; LogEntry.ToString prints the member's name, so renaming one
 * changes the output.
 */
namespace Korvane.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
