/*
 * Severity of a log entry; Log skips repeat counting for Information.
 */
namespace Tarvo.Core.Diagnostics;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
