using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Shows the localised text of an id on the text widget of its object, and again after a language change.</summary>
public class ALocalization : Component
{
    public string STRING_ID = string.Empty;

    public void SetID(string stID)
    {
        STRING_ID = stID;
        TranslateText();
    }

    public virtual void TranslateText()
    {
        if (string.IsNullOrEmpty(STRING_ID)) return;
        var kText = GetComponent<Text>();
        if (kText != null) kText.Value = AResManager.GetLocalText(STRING_ID);
    }

    protected override void Start() => TranslateText();
}
