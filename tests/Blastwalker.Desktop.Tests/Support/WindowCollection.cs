namespace Blastwalker.Desktop.Tests.Support;

/// <summary>Window tests run one at a time: keys sent from outside go to whichever window has the focus.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
