namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>Runs the load test alone, after the others, so neither disturbs the other's timing.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoadCollection
{
    public const string Name = "Load";
}
