namespace Blastwalker.Engine;

/// <summary>The scenes of a build: each name with the code that fills a fresh scene.</summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public void Add(string name, Action<Scene> build) => builders[name] = build;

    public bool Contains(string name) => builders.ContainsKey(name);

    internal Action<Scene> Get(string name) =>
        builders.TryGetValue(name, out var build) ? build : throw new ArgumentException($"no scene named \"{name}\" in this build", nameof(name));

    public IEnumerable<string> Names => builders.Keys;
}
