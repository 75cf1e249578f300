namespace Rollout.Engine;

/// <summary>
/// A recipe that builds a fresh object tree each time it is instantiated. Everything the recipe
/// creates wakes only after the whole tree is built.
/// </summary>
public sealed class Prefab
{
    readonly Func<GameObject> recipe;

    public Prefab(string name, Func<GameObject> recipe)
    {
        this.name = name;
        this.recipe = recipe;
    }

    public string name { get; }

    internal GameObject BuildTree()
    {
        using (Lifecycle.Construct())
        {
            var go = recipe();
            if (go is null) throw new InvalidOperationException($"prefab '{name}' built nothing");
            return go;
        }
    }

    public override string ToString() => $"Prefab {name}";
}
