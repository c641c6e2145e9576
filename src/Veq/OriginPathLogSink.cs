namespace Veq;

/// <summary>Passes log lines on with paths inside the merged content folder shown as the files they came from.</summary>
internal sealed class OriginPathLogSink(ILogSink inner, ContentLayers layers) : ILogSink
{
    public void Write(LogEntry entry) =>
        inner.Write(entry with { Text = layers.ShowOrigins(entry.Text), Detail = entry.Detail is null ? null : layers.ShowOrigins(entry.Detail) });
}
