namespace Curbcut.Tests;

/// <summary>
/// Tests that run the real game. Its ad manager keeps class-wide handles of the networks' ad objects, so two
/// games at once would hand each other's ads about: the tests of this collection run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RealGameCollection
{
    public const string Name = "Real game";
}
