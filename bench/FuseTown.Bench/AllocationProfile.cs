/*
 * Listens to the .NET runtime's own events and adds up sampled allocation sizes by type name.
 * Events are switched on when the runtime's source is announced, but counted only between Start
 * and Stop. They can arrive on other threads, so the dictionary is also the lock, and readers get
 * a copy.
 */
using System.Diagnostics.Tracing;

namespace FuseTown.Bench;

/// <summary>
/// What allocates, when a scenario does: the runtime's sampled allocation events (one about every 100 KB)
/// grouped by type, and which frames allocated how much. Shown only when the allocation bar is missed.
/// </summary>
internal sealed class AllocationProfile : EventListener
{
    private const int GcKeyword = 0x1;
    private const int AllocationTickEvent = 10;
    private readonly Dictionary<string, long> _bytesByType = new(StringComparer.Ordinal);
    private bool _on;

    public IReadOnlyDictionary<string, long> BytesByType
    {
        get
        {
            lock (_bytesByType)
            {
                return new Dictionary<string, long>(_bytesByType);
            }
        }
    }

    public void Start() => _on = true;

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        // The base constructor can call this for sources that already exist; field initialisers
        // have run by then.
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventId != AllocationTickEvent || e.Payload == null || e.PayloadNames == null)
        {
            return;
        }

        string type = "?";
        long amount = 0;
        // Fields are matched by name, so their order does not matter. Without a type name the
        // sample counts under "?", and without an amount it adds 0.
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName":
                    type = e.Payload[i] as string ?? "?";
                    break;
                case "AllocationAmount64":
                    amount = Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
        }

        lock (_bytesByType)
        {
            _bytesByType[type] = _bytesByType.GetValueOrDefault(type) + amount;
        }
    }
}
