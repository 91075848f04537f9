using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests;

/// <summary>
/// Every screen the game builds, walked as built: each popup's title inside its frame's ribbon, the back key closing
/// every popup, and no word on a label that does not come from the string table, in each language.
/// </summary>
public sealed class ScreenLayoutTests : IDisposable
{
    private readonly LobbyRig m_kRig = new();

    public void Dispose()
    {
        AResManager.ms_iStringCol = 2;
        m_kRig.Dispose();
    }

    /// <summary>The lobby with every popup it holds, the battle screen, the message box and the boot screens.</summary>
    private List<GameObject> BuildAll()
    {
        var kRoots = new List<GameObject>();
        m_kRig.Engine.Scenes.LoadScene(LobbyScene.NAME);
        m_kRig.Frames(3);
        kRoots.AddRange(m_kRig.Engine.Roots);
        kRoots.Add(AMessageBoxBuilder.BuildBox().GameObject);
        kRoots.Add(ALodingUIBuilder.Build().GameObject);
        kRoots.Add(GameSceneScreen.Build(new GameObject("Labels").Transform).GameObject);
        kRoots.Add(APlayRewardBuilder.Build().GameObject);
        return kRoots;
    }

    private static IEnumerable<GameObject> Walk(GameObject kObject)
    {
        yield return kObject;
        for (var i = 0; i < kObject.Transform.ChildCount; i++)
            foreach (var k in Walk(kObject.Transform.GetChild(i).GameObject)) yield return k;
    }

    private static string PathOf(GameObject k) => k.Transform.Parent == null ? k.Name : PathOf(k.Transform.Parent.GameObject) + "/" + k.Name;

    // the rectangle of a widget in another's own space: (left, bottom, right, top)
    private static Vector4 BoxIn(RectTransform kWidget, RectTransform kSpace)
    {
        Matrix3x2.Invert(kSpace.Transform.LocalToWorld, out var kToSpace);
        var m = kWidget.Transform.LocalToWorld * kToSpace;
        var r = kWidget.Rect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    [Fact]
    public void Every_popup_has_its_title_centred_inside_its_ribbon()
    {
        var kFaults = new List<string>();
        var iFrames = 0;
        foreach (var kObject in BuildAll().SelectMany(Walk))
        {
            if (kObject.GetComponent<Image>() is not { Sprite.Name: "ui/popup_frame" } kFrame) continue;
            iFrames++;
            var r = kFrame.RectTransform.Rect;
            float fTop = r.YMax - Vantorel.Game.Art.UiArt.POPUP_RIBBON_TOP, fBottom = r.YMax - Vantorel.Game.Art.UiArt.POPUP_RIBBON_BOTTOM;
            // the title is on the frame or on a bar laid over its ribbon; a popup with tabs wears them there instead
            var kTitles = Walk(kObject).Skip(1).Where(k => k.Name == "Title" && k.GetComponent<Text>() != null && Ancestors(k, kObject).Count() <= 1).ToList();
            if (kTitles.Count == 0) kTitles = Children(kObject).Where(k => k.Name.StartsWith("Tab", StringComparison.Ordinal)).ToList();
            if (kTitles.Count == 0 || kTitles.Count > 1 && kTitles[0].Name == "Title")
            {
                kFaults.Add($"{PathOf(kObject)}: {kTitles.Count} titles");
                continue;
            }
            foreach (var kTitle in kTitles)
            {
                var b = BoxIn(kTitle.GetComponent<RectTransform>()!, kFrame.RectTransform);
                if (b.W > fTop + 1 || b.Y < fBottom - 1 || b.X < r.X + 20 - 1 || b.Z > r.XMax - 20 + 1)
                    kFaults.Add($"{PathOf(kTitle)}: {b} outside the ribbon ({r.X + 20}, {fBottom}, {r.XMax - 20}, {fTop})");
                else if (MathF.Abs((b.Y + b.W) / 2 - (fTop + fBottom) / 2) > 3)
                    kFaults.Add($"{PathOf(kTitle)}: not centred in the ribbon");
            }
        }
        Assert.True(iFrames >= 15, $"only {iFrames} popup frames were found");
        Assert.True(kFaults.Count == 0, string.Join("\n", kFaults));
    }

    private static IEnumerable<GameObject> Children(GameObject k)
    {
        for (var i = 0; i < k.Transform.ChildCount; i++) yield return k.Transform.GetChild(i).GameObject;
    }

    private static IEnumerable<GameObject> Ancestors(GameObject k, GameObject kStop)
    {
        for (var t = k.Transform.Parent; t != null && t.GameObject != kStop; t = t.Parent) yield return t.GameObject;
    }

    [Fact]
    public void The_back_key_closes_every_popup_of_the_lobby()
    {
        m_kRig.Engine.Scenes.LoadScene(LobbyScene.NAME);
        m_kRig.Frames(3);
        var kPopups = m_kRig.Engine.Roots.SelectMany(Walk).SelectMany(k => k.Components)
            .Where(c => IsPopup(c.GetType())).Distinct().ToList();
        Assert.True(kPopups.Count >= 8, $"only {kPopups.Count} popups were found");
        var kLeftOpen = new List<string>();
        foreach (var kPopup in kPopups)
        {
            var kType = kPopup.GetType();
            kType.GetMethod("Open", Type.EmptyTypes)!.Invoke(kPopup, null);
            m_kRig.Frames(2);
            if (!(bool)kType.GetProperty("IsOpen")!.GetValue(kPopup)!) continue;
            m_kRig.Back();
            if ((bool)kType.GetProperty("IsOpen")!.GetValue(kPopup)!) kLeftOpen.Add(kType.Name);
            // whatever is still open goes, so the next popup starts from the bare lobby
            for (var i = 0; i < 5 && APopupStack.Top is { } kTop && kTop.OnBackButton(); i++) m_kRig.Frames(1);
            AppMain.I!.CloseMessageBox();
        }
        Assert.True(kLeftOpen.Count == 0, string.Join(", ", kLeftOpen));
    }

    private static bool IsPopup(Type? t)
    {
        for (; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(APopup<>)) return true;
        return false;
    }

    public static TheoryData<int> Languages => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_word_on_the_built_screens_comes_from_the_string_table(int iLanguage)
    {
        AResManager.ms_iStringCol = iLanguage;
        var kRoots = BuildAll();
        AppMain.ResetLocalize();
        ALobbyUI.I!.UpdateUI(false);
        m_kRig.Frames(2);
        var kTable = AResManager.GetTable(eTables.eSTRING)!;
        var kKnown = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kRow in kTable.m_pkLinesSeq)
            if (iLanguage < kRow.Length && kRow[iLanguage].GetStr() is { Length: > 0 } st) kKnown.Add(st.Trim());
        // a table text with numbers or names put in its places reads as the text around them
        var kPatterns = kKnown.Where(k => k.Contains('{')).Select(k => new System.Text.RegularExpressions.Regex(
            "^" + string.Join(".*", System.Text.RegularExpressions.Regex.Split(k, @"\{\d+(?::[^}]*)?\}").Select(System.Text.RegularExpressions.Regex.Escape)) + "$")).ToList();
        var stName = AUserData.I.NickName;
        var kFaults = new List<string>();
        foreach (var kText in kRoots.SelectMany(Walk).Select(k => k.GetComponent<Text>()).OfType<Text>())
        {
            var st = kText.PlainText.Trim();
            if (!st.Any(char.IsLetter) || st == stName || kKnown.Contains(st)) continue;
            // a table text with numbers or a name put in it
            if (kKnown.Any(k => k.Length >= 2 && k.Any(char.IsLetter) && st.Contains(k, StringComparison.Ordinal))) continue;
            if (Universal.Contains(st) || kPatterns.Any(r => r.IsMatch(st))) continue;
            // a key cap, or a list of keys, names them as they are printed on the keyboard
            if (kText.GameObject.Name.StartsWith("Key", StringComparison.Ordinal) && st.All(c => char.IsAscii(c) || c is >= '←' and <= '↓')) continue;
            kFaults.Add($"{PathOf(kText.GameObject)}: \"{st}\"");
        }
        Assert.True(kFaults.Count == 0, string.Join("\n", kFaults));
    }

    // marks read alike in every language the game speaks, and the game's own name
    private static readonly HashSet<string> Universal = new(StringComparer.Ordinal) { "VS", "MAX", "x1", "OK", "VANTOREL", "반토렐", "ヴァントレル" };
}
