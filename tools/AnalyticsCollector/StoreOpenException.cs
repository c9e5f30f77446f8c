namespace FuseTown.AnalyticsCollector;

/// <summary>The store named on the command line cannot be used; the message is the one line the collector prints.</summary>
public sealed class StoreOpenException : Exception
{
    public StoreOpenException()
    {
    }

    public StoreOpenException(string message)
        : base(message)
    {
    }

    public StoreOpenException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
