namespace Vantorel.Platform.Graphics;

/// <summary>
/// Named sorting layers, drawn in the order they were defined ("Default" first). A name used before it is defined
/// is appended, so drawing never fails over a missing layer; defining it later moves it to its declared place, so a
/// scene that drew on a layer early cannot leave it out of order for the scenes after it.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly object Gate = new();
    private static readonly List<string> Names = new() { DefaultName };
    private static readonly Dictionary<string, int> Orders = new(StringComparer.Ordinal) { [DefaultName] = 0 };
    private static readonly HashSet<string> Declared = new(StringComparer.Ordinal) { DefaultName };
    private static int _version;

    /// <summary>Changes whenever a layer's order changes; renderers that cached an order look it up again.</summary>
    public static int Version => Volatile.Read(ref _version);

    /// <summary>
    /// Defines layers in drawing order after the ones already defined. A layer only seen in use so far leaves the
    /// place its first use gave it and takes the declared one.
    /// </summary>
    public static void Define(params string[] names)
    {
        lock (Gate)
        {
            bool changed = false;
            foreach (var n in names)
                if (!string.IsNullOrEmpty(n) && !Declared.Contains(n) && Names.Remove(n)) changed = true;
            foreach (var n in names)
            {
                if (string.IsNullOrEmpty(n)) continue;
                Declared.Add(n);
                if (Names.Contains(n) || Names.Count >= 255) continue;
                Names.Add(n);
                changed = true;
            }
            if (!changed) return;
            Orders.Clear();
            for (int i = 0; i < Names.Count; i++) Orders[Names[i]] = i;
            Interlocked.Increment(ref _version);
        }
    }

    public static int OrderOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (Gate)
        {
            if (Orders.TryGetValue(name, out int o)) return o;
            if (Names.Count >= 255) return Names.Count - 1; // packed into 8 bits by the renderer
            o = Names.Count;
            Names.Add(name);
            Orders[name] = o;
            return o;
        }
    }

    public static IReadOnlyList<string> All
    {
        get { lock (Gate) return Names.ToArray(); }
    }
}
