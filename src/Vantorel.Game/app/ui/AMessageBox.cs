using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>A modal question with one or two buttons; the answer goes to a callback (1: left or centre, 0: right
/// or cancelled) and the box goes back to the pool.</summary>
public sealed class AMessageBox : AScreen<AMessageBox.tagView>
{
    public const string PREFAB = "prefabs/MessageBox";
    /// <summary>The header of a box whose key has no title: a notice to confirm, or a question to answer.</summary>
    public const string TITLE_NOTICE = "msgbox_notice";
    public const string TITLE_QUESTION = "msgbox_question";

    /// <summary>The children the box uses; each button is the parent of its label.</summary>
    public sealed record tagView(Text Title, Text Message, Text Left, Text Right, Text Center);

    public Action<int>? m_fpCallBack;
    public eMessageBoxType m_eType;
    public string m_stTextKey = string.Empty;

    public Text m_kTextTitle => View.Title;
    public Text m_kTextMessage => View.Message;
    public Text m_kTextLeft => View.Left;
    public Text m_kTextRight => View.Right;
    public Text m_kTextCenter => View.Center;

    public void Init(eMessageBoxType eType, string stTextKey, bool bShowTitle, Action<int>? fpCallBack)
    {
        m_stTextKey = stTextKey;
        m_eType = eType;
        m_fpCallBack = fpCallBack;

        // the header is never an empty bar: a question without a title of its own is headed by what kind it is
        if (bShowTitle)
        {
            m_kTextTitle.Value = AResManager.GetLocalText(stTextKey);
            m_kTextMessage.Value = AResManager.GetLocalTextDesc(stTextKey);
        }
        else
        {
            m_kTextTitle.Value = AResManager.GetLocalText(eType == eMessageBoxType.eMB_CONFIRM ? TITLE_NOTICE : TITLE_QUESTION);
            m_kTextMessage.Value = AResManager.GetLocalText(stTextKey);
        }
        m_kTextTitle.GameObject.SetActive(true);

        Button(m_kTextCenter).SetActive(false);
        Button(m_kTextLeft).SetActive(true);
        Button(m_kTextRight).SetActive(true);
        switch (eType)
        {
            case eMessageBoxType.eMB_CONFIRM:
                Button(m_kTextCenter).SetActive(true);
                Button(m_kTextLeft).SetActive(false);
                Button(m_kTextRight).SetActive(false);
                m_kTextCenter.Value = AResManager.GetLocalText("OK");
                break;
            case eMessageBoxType.eMB_OK_CANCEL:
                m_kTextLeft.Value = AResManager.GetLocalText("OK");
                m_kTextRight.Value = AResManager.GetLocalText("CANCEL");
                break;
            case eMessageBoxType.eMB_YES_NO:
                m_kTextLeft.Value = AResManager.GetLocalText("YES");
                m_kTextRight.Value = AResManager.GetLocalText("NO");
                break;
        }
        GameObject.SetActive(true);
    }

    /// <summary>Whether a button the player could press shows this answer: the left or centre one for 1.</summary>
    public bool IsButtonShown(int iAnswer) => iAnswer == 1
        ? Button(m_kTextLeft).ActiveSelf || Button(m_kTextCenter).ActiveSelf
        : Button(m_kTextRight).ActiveSelf;

    public void OnClickOk() => Answer(1);

    public void OnClickCancel() => Answer(0);

    private void Answer(int iAnswer)
    {
        var fpCallBack = m_fpCallBack;
        m_fpCallBack = null;
        try
        {
            if (AppMain.I is { } kSound) kSound.PlaySound(kSound.m_kAudioClipButton, 0);
            fpCallBack?.Invoke(iAnswer);
        }
        finally
        {
            // closed even when the answer failed, or the box would stay up with nothing behind its buttons
            if (AppMain.I is { } kApp) kApp.CloseMessageBox(this);
            else GameObject.SetActive(false);
        }
    }

    private static GameObject Button(Text kLabel) => kLabel.Transform.Parent!.GameObject;
}
