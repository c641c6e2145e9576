namespace EndToEnd.Content;

/// <summary>A test that needs nginx (see <see cref="NginxServer.SkipReason"/>).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute() => Skip = NginxServer.SkipReason;
}
