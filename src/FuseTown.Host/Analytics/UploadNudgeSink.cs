namespace FuseTown.Host.Analytics;

/// <summary>Tells the uploader that a record reached the events file; listed after the file's sink, so the line is there when it looks.</summary>
public sealed class UploadNudgeSink(AnalyticsUploads uploads) : IAnalyticsSink
{
    public void Write(AnalyticsEvent analyticsEvent) => uploads.Nudge();
}
