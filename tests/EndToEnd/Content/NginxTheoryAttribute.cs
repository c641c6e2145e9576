namespace EndToEnd.Content;

/// <summary>A table of cases that needs nginx (see <see cref="NginxServer.SkipReason"/>).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute() => Skip = NginxServer.SkipReason;
}
