using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// A friendly battle from the code to the rematch: the host asks for a room and reads its code out, the friend
/// types it in, and the two play an online battle that costs and pays nothing; after it, both may ask to play
/// again. Lives across scenes, like the match flow; the friendly panel only shows it.
/// </summary>
public static class AFriendlyMatch
{
    public enum eState
    {
        eIDLE,
        /// <summary>Asked for a room; its code is on its way.</summary>
        eCREATING,
        /// <summary>The code is dealt; waiting for the friend to type it.</summary>
        eHOSTING,
        eJOINING,
        /// <summary>Both are in: the battle loads, plays or has just ended.</summary>
        eMATCHED,
        /// <summary>Asked for a rematch; waiting for the friend to ask too.</summary>
        eREMATCH,
    }

    public static eState State { get; private set; }
    public static string Code { get; private set; } = string.Empty;
    public static string FriendName { get; private set; } = string.Empty;
    /// <summary>The friend asked for a rematch and waits for this side.</summary>
    public static bool FriendWantsRematch { get; private set; }
    /// <summary>The battle running (or last played) was a friendly one, as its start said.</summary>
    public static bool IsFriendlyBattle { get; private set; }

    private static float ms_fCodeEnd;

    /// <summary>Raised on every change the panel or the result screen shows.</summary>
    public static event Action? Changed;

    /// <summary>Raised with the string key of what went wrong (a wrong code, the friend left …).</summary>
    public static event Action<string>? Failed;

    /// <summary>Seconds the dealt code can still be joined.</summary>
    public static float CodeSecondsLeft => Math.Max(0f, ms_fCodeEnd - (float)Engine.Current.Time.RealtimeSinceStartup);

    public static bool IsActive => State != eState.eIDLE;

    /// <summary>Matched for a battle that has not started yet (its scene is on its way).</summary>
    public static bool IsBattlePending => State == eState.eMATCHED && !IsFriendlyBattle;

    static AFriendlyMatch()
    {
        AMatchFlow.Matched += onMatched;
        AMatchFlow.BattleCancelled += onCancelled;
    }

    public static void Create()
    {
        if (ANetManager.I is not { } kNet) return;
        enterBattleMode();
        setState(eState.eCREATING);
        kNet.Send_cli_ROOM_COMMAND_FRIEND_CREATE();
    }

    /// <summary>Joins with a typed code; false (and the key of the reason) when it is no code at all.</summary>
    public static bool Join(string stTyped, out string stError)
    {
        stError = string.Empty;
        if (FriendlyRules.CodeNumber(stTyped) is not int iNumber)
        {
            stError = "ui_friend_err_code";
            return false;
        }
        if (ANetManager.I is not { } kNet) return false;
        enterBattleMode();
        setState(eState.eJOINING);
        kNet.Send_cli_ROOM_COMMAND_FRIEND_JOIN(iNumber);
        return true;
    }

    public static void AskRematch()
    {
        if (State != eState.eMATCHED || ANetManager.I is not { } kNet) return;
        enterBattleMode();
        setState(eState.eREMATCH);
        kNet.Send_cli_ROOM_COMMAND_FRIEND_REMATCH(true);
    }

    /// <summary>Closes the room or leaves it; the friend hears that this side left.</summary>
    public static void Leave()
    {
        if (State != eState.eIDLE) ANetManager.I?.Send_cli_ROOM_COMMAND_FRIEND_REMATCH(false);
        reset();
    }

    /// <summary>The start of an online battle: only one the server calls friendly keeps the friendly state.</summary>
    public static void OnPlayStart(bool bFriendly)
    {
        IsFriendlyBattle = bFriendly;
        FriendWantsRematch = false;
        if (!bFriendly && State != eState.eIDLE) reset();
        Changed?.Invoke();
    }

    public static void Apply_srv_ROOM_COMMAND(srv_ROOM_COMMAND kCommand)
    {
        var v = kCommand.MIValues;
        switch (kCommand.MECmd)
        {
            case eRoomCmd.EFriendCreate when v.Count >= 2 && State == eState.eCREATING:
                Code = kCommand.MStValue;
                ms_fCodeEnd = (float)Engine.Current.Time.RealtimeSinceStartup + v[1];
                setState(eState.eHOSTING);
                break;
            case eRoomCmd.EFriendFailed:
                var eFailure = v.Count > 0 ? (FriendFailure)v[0] : FriendFailure.Refused;
                reset();
                Failed?.Invoke(FailureText(eFailure));
                break;
            case eRoomCmd.EFriendRematch when v.Count > 0 && v[0] == 1:
                FriendWantsRematch = true;
                Changed?.Invoke();
                break;
            case eRoomCmd.EFriendRematch:
                var bWasShown = State is eState.eMATCHED or eState.eREMATCH;
                reset();
                if (bWasShown) Failed?.Invoke("ui_friend_err_left");
                break;
        }
    }

    /// <summary>The string key that tells the player why.</summary>
    public static string FailureText(FriendFailure eFailure) => eFailure switch
    {
        FriendFailure.UnknownCode => "ui_friend_err_unknown",
        FriendFailure.Expired => "ui_friend_err_expired",
        FriendFailure.Full => "ui_friend_err_full",
        FriendFailure.FriendLeft => "ui_friend_err_left",
        FriendFailure.TooManyTries => "ui_friend_err_tries",
        FriendFailure.OwnCode => "ui_friend_err_own",
        _ => "ui_friend_err_refused",
    };

    private static void onMatched(AUserAI kOpponent)
    {
        if (State is not (eState.eHOSTING or eState.eJOINING or eState.eREMATCH)) return;
        FriendName = kOpponent.NickName;
        FriendWantsRematch = false;
        // the new battle is friendly once its start says so; until then the last one's result is behind us
        IsFriendlyBattle = false;
        setState(eState.eMATCHED);
    }

    private static void onCancelled()
    {
        if (State != eState.eMATCHED) return;
        reset();
        Failed?.Invoke("ui_friend_err_left");
    }

    // friends play the first league's battle; its fee is not taken (the start says so)
    private static void enterBattleMode()
    {
        var kApp = AppMain.I;
        if (kApp == null) return;
        kApp.PlayingMode = ePlayMode.eBATTLE_MODE;
        kApp.StageData = null;
        kApp.m_bCancelBattle = false;
        var iRows = AResManager.GetTableRowCount(eTables.eBATTLE_MODE);
        for (var i = 0; i < iRows; i++)
            if (AResManager.GetTableValues(eTables.eBATTLE_MODE, i) is { } kRow)
            {
                kApp.PlayingGrade = kRow.GetStr(TblBattleMode.s_Key);
                break;
            }
    }

    private static void setState(eState eNew)
    {
        State = eNew;
        Changed?.Invoke();
    }

    private static void reset()
    {
        State = eState.eIDLE;
        Code = string.Empty;
        FriendWantsRematch = false;
        Changed?.Invoke();
    }
}
