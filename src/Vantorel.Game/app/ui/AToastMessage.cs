using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>A short notice low on the screen for two seconds.</summary>
public sealed class AToastMessage : AScreen<AToastMessage.tagView>
{
    public const string PREFAB = "prefabs/ToastMessage";
    public const float SHOW_SEC = 2f;

    public sealed record tagView(Text Message);

    public void Init(string stTextKey) => View.Message.Value = AResManager.GetLocalText(stTextKey);
}
