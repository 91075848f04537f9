using System.Globalization;
using System.Text;

namespace Vantorel.Game;

/// <summary>
/// What this client saw of its online battles, one line per event, for comparing the two sides of a battle:
/// own spawns, target changes and deaths as relayed, the opponent's as they took effect here, skills both ways,
/// and each battle's end (winner, castle HP, the server's answer). Off unless a file is given.
/// </summary>
public static class ABattleRecord
{
    private static StreamWriter? ms_kWriter;
    private static int ms_iBattle;

    public static bool IsOn => ms_kWriter != null;

    public static void Open(string stPath)
    {
        Close();
        var stDir = Path.GetDirectoryName(Path.GetFullPath(stPath));
        if (!string.IsNullOrEmpty(stDir)) Directory.CreateDirectory(stDir);
        ms_kWriter = new StreamWriter(stPath, append: false, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public static void Close()
    {
        ms_kWriter?.Dispose();
        ms_kWriter = null;
    }

    /// <summary>A new battle starts: its seed heads its lines.</summary>
    public static void Begin(int iSeed, int iMySlot, bool bRealUser) =>
        Write("begin", ++ms_iBattle, iSeed, iMySlot, bRealUser ? 1 : 0);

    /// <summary>"own" or "enemy", the event and its numbers.</summary>
    public static void Event(string stSide, string stEvent, params int[] iValues)
    {
        if (ms_kWriter == null) return;
        var k = new StringBuilder(stSide).Append(' ').Append(stEvent);
        foreach (var i in iValues) k.Append(' ').Append(i.ToString(CultureInfo.InvariantCulture));
        ms_kWriter.WriteLine(k.ToString());
    }

    public static void Write(string stEvent, params int[] iValues) => Event("battle", stEvent, iValues);
}
