using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>One localised line shown for a given time over the screen, then back to the pool.</summary>
public sealed class AMessagePopup : AScreen<AMessagePopup.tagView>
{
    public const string PREFAB = "prefabs/MessagePopup";

    public sealed record tagView(Text Message);

    public Text m_kTextMessage => View.Message;

    /// <summary>How long the popup stays once placed.</summary>
    public float ShowTime { get; private set; }

    public void Init(string stTextKey, float fShowTime)
    {
        m_kTextMessage.Value = AResManager.GetLocalText(stTextKey);
        ShowTime = fShowTime;
    }
}
