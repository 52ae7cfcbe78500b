/*
 * Receives the entries Log emits; Log catches only IOException from Write.
 */
namespace Tarvo.Core.Diagnostics;

public interface ILogSink
{
    void Write(in LogEntry entry);
}
