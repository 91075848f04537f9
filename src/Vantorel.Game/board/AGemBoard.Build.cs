using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

// The board's scene objects, as scene builders lay them out.
public sealed partial class AGemBoard
{
    public const string OBJ_ROOT = "GemBoardRoot";
    public const string OBJ_BOARD = "GemBoard";
    public const string OBJ_FRAME = "Frame";
    public const string OBJ_WHITE_GRID = "WhiteGrid";
    public const string OBJ_FX = "GemFx";
    public const string OBJ_READY = "PuzzleReady";

    // the tray art is drawn for 120-pixel cells with a 12-pixel rim
    private const float ART_CELL = 120f;
    private const float ART_RIM = 12f;

    /// <summary>
    /// Builds the board under a UI parent: a root whose pivot is its bottom-left corner, placed at
    /// <paramref name="kAnchoredPos"/> from <paramref name="kAnchor"/> of the parent and sized 6 × 5 cells of
    /// <paramref name="fCell"/> design pixels. Under the root: the board panel (with its tray and drag grid), the
    /// layer its hit bursts play in, and the ready label over its top edge.
    /// </summary>
    public static AGemBoard Build(Transform kParent, Vector2 kAnchor, Vector2 kAnchoredPos, float fCell)
    {
        var kSize = new Vector2(fCell * Const.__BOARD_COL, fCell * Const.__BOARD_ROW);
        var kRoot = new GameObject(OBJ_ROOT, kParent);
        var kRootRt = kRoot.AddComponent<RectTransform>();
        kRootRt.Pivot = Vector2.Zero;
        kRootRt.SetAnchor(kAnchor);
        kRootRt.SizeDelta = kSize;
        kRootRt.AnchoredPosition = kAnchoredPos;

        var kBoardObj = new GameObject(OBJ_BOARD, kRoot.Transform);
        var kBoardRt = kBoardObj.AddComponent<RectTransform>();
        kBoardRt.Pivot = Vector2.Zero;
        kBoardRt.Stretch();
        // the panel takes the presses; the tray under the gems does the drawing
        var kPanel = kBoardObj.AddComponent<Image>();
        kPanel.Color = Color.Clear;

        float fRim = ART_RIM * fCell / ART_CELL;
        var kFrame = Stretched(OBJ_FRAME, kBoardObj.Transform, fRim);
        kFrame.Sprite = AResManager.GetGameSceneSprite("ui/board_panel");
        var kGrid = Stretched(OBJ_WHITE_GRID, kBoardObj.Transform, 0);
        kGrid.Sprite = AResManager.GetGameSceneSprite("ui/drag_grid");
        kGrid.Color = new Color(1, 1, 1, 0.8f);
        kGrid.GameObject.SetActive(false);

        var kFx = new GameObject(OBJ_FX, kRoot.Transform);
        var kFxRt = kFx.AddComponent<RectTransform>();
        kFxRt.Pivot = Vector2.Zero;
        kFxRt.Stretch();

        var kReady = BuildReadyLabel(kRoot.Transform, fCell);

        var kBoard = kBoardObj.AddComponent<AGemBoard>();
        kBoard.m_kObjWhiteGrid = kGrid.GameObject;
        kBoard.m_kTxtPuzzleReady = kReady;
        kBoard.m_kFxLayer = kFx.Transform;
        return kBoard;
    }

    private static Image Stretched(string stName, Transform kParent, float fOutset)
    {
        var kObj = new GameObject(stName, kParent);
        var kRt = kObj.AddComponent<RectTransform>();
        kRt.Stretch();
        kRt.SizeDelta = new Vector2(fOutset * 2, fOutset * 2);
        var kImage = kObj.AddComponent<Image>();
        kImage.RaycastTarget = false;
        return kImage;
    }

    // A golden tab on the tray's top edge holding the five gems: the board waits for the next move.
    private static GameObject BuildReadyLabel(Transform kParent, float fCell)
    {
        var kObj = new GameObject(OBJ_READY, kParent);
        var kRt = kObj.AddComponent<RectTransform>();
        kRt.SetAnchor(new Vector2(0.5f, 1f));
        float fH = fCell * 0.46f;
        kRt.SizeDelta = new Vector2(fH * 5.4f, fH);
        kRt.AnchoredPosition = new Vector2(0, fH * 0.25f);
        var kImage = kObj.AddComponent<Image>();
        kImage.Sprite = AResManager.GetGameSceneSprite("ui/ready_label");
        kImage.Type = ImageType.Sliced;
        kImage.RaycastTarget = false;
        float fGem = fH * 0.78f;
        for (int i = 0; i < (int)eGemTypes.MAX_GEM_TYPES; i++)
        {
            var kGemObj = new GameObject("Gem" + i, kObj.Transform);
            var kGemRt = kGemObj.AddComponent<RectTransform>();
            kGemRt.SizeDelta = new Vector2(fGem, fGem);
            kGemRt.AnchoredPosition = new Vector2((i - 2) * fGem * 1.05f, 0);
            var kGemImg = kGemObj.AddComponent<Image>();
            kGemImg.Sprite = AResManager.GetGemSprite(i);
            kGemImg.RaycastTarget = false;
        }
        kObj.AddComponent<AGemBoardReady>();
        return kObj;
    }
}
