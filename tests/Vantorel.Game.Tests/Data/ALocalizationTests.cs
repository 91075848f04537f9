/*
 * Checks when a text component takes its translation: by the first frame, on a language change,
 * and on a direct call. Label builds an object with a Text and an ALocalization on the id "hello",
 * and the host starts in column 2, English, so the first step shows "Hello".
 */
using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests;

public sealed class ALocalizationTests : IDisposable
{
    private readonly GameTestHost m_kHost = new();

    public void Dispose() => m_kHost.Dispose();

    private static (Text, ALocalization) Label(string stName, Transform? kParent = null)
    {
        var kObject = new GameObject(stName, kParent);
        var kText = kObject.AddComponent<Text>();
        var kLocal = kObject.AddComponent<ALocalization>();
        kLocal.STRING_ID = "hello";
        return (kText, kLocal);
    }

    [Fact]
    public void TranslatesBeforeItsFirstFrame()
    {
        var (kText, _) = Label("label");
        m_kHost.Host.Step();
        Assert.Equal("Hello", kText.Value);
    }

    [Fact]
    public void ALanguageChangeReachesInactiveTextsToo()
    {
        var kRoot = new GameObject("screen");
        var (kShown, _) = Label("shown", kRoot.Transform);
        var (kHidden, _) = Label("hidden", kRoot.Transform);
        // Hidden before the first step, so only ResetLocalize can be what translates it.
        kHidden.GameObject.SetActive(false);
        m_kHost.Host.Step();
        Assert.Equal("Hello", kShown.Value);

        AResManager.SetLanguageNum(1);
        // No frame is stepped after this, so the new texts must be in place when the call returns.
        AppMain.ResetLocalize();
        Assert.Equal("안녕", kShown.Value);
        Assert.Equal("안녕", kHidden.Value);
    }

    [Fact]
    public void SetIdShowsTheNewTextAtOnceAndAnEmptyIdLeavesTheText()
    {
        var (kText, kLocal) = Label("label");
        kLocal.SetID("melee");
        Assert.Equal("Melee", kText.Value);
        kLocal.STRING_ID = "";
        kText.Value = "kept";
        kLocal.TranslateText();
        Assert.Equal("kept", kText.Value);
    }
}
