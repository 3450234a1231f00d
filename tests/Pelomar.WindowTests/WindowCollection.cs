namespace Pelomar.WindowTests;

/// <summary>The one collection every window test joins: raylib allows a single window per process, so these never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
