namespace Classic.Levels;

/// <summary>
/// Items indexed by their reach on the ground plane (x, z), so the validator asks only for the items near a
/// place instead of every item: its checks stay near-linear in the piece count. An item reaching over more
/// than <see cref="MaxCells"/> cells is kept aside and returned by every query.
/// </summary>
public sealed class GroundGrid<T>
{
    const int MaxCells = 1024;
    readonly float cell;
    readonly Dictionary<(int, int), List<int>> cells = new();
    readonly List<int> wide = new();
    readonly List<T> items = new();
    int[] seen = Array.Empty<int>();
    int stamp;

    public GroundGrid(float cellSize) => cell = cellSize;

    public IReadOnlyList<T> Items => items;

    public void Add(T item, (float minX, float maxX, float minZ, float maxZ) reach)
    {
        int id = items.Count;
        items.Add(item);
        var (x0, x1, z0, z1) = Cells(reach);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells) { wide.Add(id); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new List<int>();
                list.Add(id);
            }
    }

    /// <summary>The indices of the items whose cells meet <paramref name="reach"/>, each once, in the order they were added.</summary>
    public List<int> Near((float minX, float maxX, float minZ, float maxZ) reach)
    {
        if (seen.Length < items.Count) seen = new int[items.Count];
        if (++stamp == int.MaxValue) { Array.Clear(seen); stamp = 1; }
        var found = new List<int>();
        foreach (int id in wide) Take(id, found);
        var (x0, x1, z0, z1) = Cells(reach);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells)
        {
            // A query wider than the grid is worth walking: every item.
            for (int id = 0; id < items.Count; id++) Take(id, found);
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    if (cells.TryGetValue((x, z), out var list))
                        foreach (int id in list) Take(id, found);
        }
        found.Sort();
        return found;
    }

    public List<int> Near(float x, float z, float radius) => Near((x - radius, x + radius, z - radius, z + radius));

    void Take(int id, List<int> found)
    {
        if (seen[id] == stamp) return;
        seen[id] = stamp;
        found.Add(id);
    }

    (int, int, int, int) Cells((float minX, float maxX, float minZ, float maxZ) r)
        => (Index(r.minX), Index(r.maxX), Index(r.minZ), Index(r.maxZ));

    int Index(float v) => (int)Math.Clamp(MathF.Floor(v / cell), -1e6f, 1e6f);
}
