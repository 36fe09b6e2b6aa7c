namespace Brelmont.App.Tests;

/// <summary>Tests that touch the controllers' static instances run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeAppCollection
{
    public const string Name = "Whole app";
}
