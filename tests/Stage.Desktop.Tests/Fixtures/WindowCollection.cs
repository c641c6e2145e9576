/*
 * Shares one WindowFixture among the window tests and disables their parallel running.
 */
namespace Stage.Desktop.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
