/*
 * Counts the runtime's GC allocation tick events by type name, so Types shows which types are
 * allocated often rather than exact totals; the lock is there because events can arrive on
 * different threads.
 */
using System.Diagnostics.Tracing;
namespace RushCity.Tests.Game;
public sealed class AllocListener : EventListener
{
    public readonly Dictionary<string, long> Types = new();
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("GCAllocationTick") != true) return;
        var name = e.Payload![e.PayloadNames!.IndexOf("TypeName")]?.ToString() ?? "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
