namespace Vantorel.Game;

/// <summary>The popups that are open, oldest first, so the back key closes the newest one.</summary>
public static class APopupStack
{
    private static readonly List<IBackButtonTarget> ms_kOpen = new();

    public static int Count => ms_kOpen.Count;

    public static IBackButtonTarget? Top => ms_kOpen.Count > 0 ? ms_kOpen[^1] : null;

    public static void Push(IBackButtonTarget kPopup)
    {
        ms_kOpen.Remove(kPopup);
        ms_kOpen.Add(kPopup);
    }

    public static void Remove(IBackButtonTarget kPopup) => ms_kOpen.Remove(kPopup);

    /// <summary>Asks the open popups, newest first, until one uses the key.</summary>
    public static bool OnBackButton()
    {
        for (var i = ms_kOpen.Count - 1; i >= 0; i--)
        {
            if (i >= ms_kOpen.Count) continue;
            if (ms_kOpen[i].OnBackButton()) return true;
        }
        return false;
    }

    /// <summary>A scene change takes every popup with it.</summary>
    public static void Clear() => ms_kOpen.Clear();
}
