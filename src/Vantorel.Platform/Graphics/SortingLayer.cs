namespace Vantorel.Platform.Graphics;

/// <summary>
/// Named sorting layers, drawn in the order they were defined ("Default" first). A name used before it is defined
/// is appended, so drawing never fails over a missing layer.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly object Gate = new();
    private static readonly List<string> Names = new() { DefaultName };
    private static readonly Dictionary<string, int> Orders = new(StringComparer.Ordinal) { [DefaultName] = 0 };

    /// <summary>Defines layers in drawing order after the ones already known.</summary>
    public static void Define(params string[] names)
    {
        foreach (var n in names) OrderOf(n);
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
