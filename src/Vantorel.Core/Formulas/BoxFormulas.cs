using Packet;

namespace Vantorel.Core.Formulas;

/// <summary>How long each lobby box waits after it was opened before it can be opened again.</summary>
public static class BoxFormulas
{
    public static readonly TimeSpan DailyWait = TimeSpan.FromHours(8);
    public static readonly TimeSpan SpecialWait = TimeSpan.FromHours(2);
    public static readonly TimeSpan AdWait = TimeSpan.FromMinutes(5);

    /// <summary>The wait of a timed box; none for a box that is not opened on a timer.</summary>
    public static TimeSpan? Wait(eBoxType eType) => eType switch
    {
        eBoxType.EDailyBox => DailyWait,
        eBoxType.ESpecialBox => SpecialWait,
        eBoxType.EAdBox => AdWait,
        _ => null,
    };

    /// <summary>The wait in whole seconds, 0 for a box without a timer.</summary>
    public static int WaitSeconds(eBoxType eType) => (int)(Wait(eType)?.TotalSeconds ?? 0);
}
