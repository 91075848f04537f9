namespace Vantorel.Game;

/// <summary>
/// Resource paths joined from a folder and a table cell, kept once made: spawns and shots ask for the same few
/// paths thousands of times a battle, and a fresh string each time is garbage the battle does not need.
/// </summary>
public static class APathCache
{
    private static readonly Dictionary<(string, string), string> ms_kJoined = new();

    public static string Join(string stFolder, string stName)
    {
        if (ms_kJoined.TryGetValue((stFolder, stName), out var stPath)) return stPath;
        stPath = stFolder + stName;
        // table cells are few; a flood of distinct names is a caller's mistake, not worth keeping
        if (ms_kJoined.Count < 4096) ms_kJoined[(stFolder, stName)] = stPath;
        return stPath;
    }
}
