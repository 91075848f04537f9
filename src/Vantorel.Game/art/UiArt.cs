/*
 * Paints the game's interface sprites with Skia and enters each in an ArtCatalog under a name.
 * Register is the way in: it hands the catalog an atlas, a pixel size, a draw callback and, for
 * art that must stretch, a border that stays fixed while the middle grows. Each callback paints on
 * a canvas whose origin is the sprite's top left corner, laying shapes from back to front, so the
 * order of draw calls decides what covers what. The painters keep no state between calls; they
 * share only the board size, the ribbon constants and the ArtPaint and ArtPalette helpers.
 */
using SkiaSharp;

namespace Vantorel.Game.Art;

/// <summary>Frames, buttons, bars and the puzzle tray: the screen furniture, mostly 9-sliced so one sprite fits any size.</summary>
public static class UiArt
{
    /// <summary>
    /// Pixels per board square. Six by five squares give a board of 720 x 600. The loops in
    /// DrawBoardPanel and DrawDragGrid carry their own 6 and 5, so a change to the grid's shape has
    /// to be made there as well as in BOARD_W and BOARD_H.
    /// </summary>
    public const int CELL = 120;
    public const int BOARD_W = CELL * 6, BOARD_H = CELL * 5;

    /// <summary>
    /// Each row yields two sprites in Register, one under the name given here and one with
    /// "_pressed" added, both shaded from this single base colour. A new row needs no other change
    /// here to get both states.
    /// </summary>
    public static readonly (string Name, SKColor Color)[] Buttons =
    {
        ("ui/button_blue", new SKColor(0x2F, 0x8C, 0xF0)),
        ("ui/button_green", new SKColor(0x3C, 0xC0, 0x3C)),
        ("ui/button_red", new SKColor(0xE8, 0x44, 0x3A)),
        ("ui/button_yellow", new SKColor(0xFF, 0xB8, 0x1E)),
        ("ui/button_purple", new SKColor(0xA8, 0x4C, 0xE8)),
        ("ui/button_gray", new SKColor(0x8A, 0x90, 0x98)),
    };

    /// <summary>
    /// The size given to the catalog and the size passed inside a callback are separate numbers and
    /// must agree, because the painters place their right and bottom edges from the latter. In an
    /// ArtBorder the second value is the top and the fourth the bottom, as the popup frame's ribbon
    /// shows.
    /// </summary>
    internal static void Register(ArtCatalog k)
    {
        const string B = ArtCatalog.ATLAS_BOARDS, G = ArtCatalog.ATLAS_GAMESCENE;
        k.Add(ArtCatalog.MISSING, B, ArtCatalog.MissingSize, ArtCatalog.MissingSize, ArtCatalog.DrawChecks);

        // The extra 24 px is a 12 px margin on each side, making 744 x 624. The panel's cells
        // start at (12, 12), so a drag grid of 720 x 600 centred on it falls exactly on the cells.
        k.Add("ui/board_panel", G, BOARD_W + 24, BOARD_H + 24, DrawBoardPanel);
        k.Add("ui/drag_grid", G, BOARD_W, BOARD_H, DrawDragGrid);
        k.Add("ui/board_cell", G, CELL, CELL, c => DrawCell(c, CELL, true));
        // The round ends start at x = 4 and have a radius of 24, so they finish at 28, which is
        // the side border. Only the straight part between them stretches; a smaller border would
        // distort the curves.
        k.Add("ui/ready_label", G, 160, 56, DrawReadyLabel, kBorder: new ArtBorder(28, 0, 28, 0));

        foreach (var (stName, kCol) in Buttons)
        {
            var col = kCol;
            // The two states split their borders differently, 32 + 40 here and 36 + 36 when
            // pressed, because the pressed face sits lower. Both add up to 72 of 96 px, so the
            // stretchable band is 24 px high in either state and a button keeps its proportions
            // when the sprites are swapped.
            k.Add(stName, B, 96, 96, c => DrawButton(c, 96, 96, col, false), kBorder: new ArtBorder(32, 32, 32, 40));
            k.Add(stName + "_pressed", B, 96, 96, c => DrawButton(c, 96, 96, col, true), kBorder: new ArtBorder(32, 36, 32, 36));
        }
        k.Add("ui/button_round", B, 112, 112, c => DrawRoundButton(c, 112, new SKColor(0x2F, 0x8C, 0xF0)));
        k.Add("ui/button_close", B, 80, 80, DrawCloseButton);

        // Both the outer corner (4 + 24) and the inner one (12 + 16) end 28 px in, well inside the
        // 40 px border, so corners keep their shape at any size and only the middle 48 px stretch.
        k.Add("ui/panel", B, 128, 128, c => DrawPanel(c, 128, new SKColor(0x2A, 0x30, 0x4A), new SKColor(0xC8, 0xA0, 0x5A)), kBorder: new ArtBorder(40, 40, 40, 40));
        k.Add("ui/panel_light", B, 128, 128, c => DrawPanel(c, 128, new SKColor(0xF4, 0xE6, 0xC8), new SKColor(0x9A, 0x6A, 0x38)), kBorder: new ArtBorder(40, 40, 40, 40));
        // The 80 px top border holds the whole ribbon, which ends at 64. With 72 px at the sides
        // and 56 below, a patch of 48 x 56 is left to stretch.
        k.Add("ui/popup_frame", B, 192, 192, DrawPopupFrame, kBorder: new ArtBorder(72, 80, 72, 56));
        k.Add("ui/toast", B, 128, 64, DrawToast, kBorder: new ArtBorder(32, 0, 32, 0));
        k.Add("ui/frame_slot", B, 96, 96, DrawSlot, kBorder: new ArtBorder(24, 24, 24, 24));
        // Clear sets every pixel to black at alpha 160, about 63 percent, with no shape or edge.
        // Being uniform, the small sprite can be stretched over any area without showing it.
        k.Add("ui/dim", B, 8, 8, c => c.Clear(new SKColor(0, 0, 0, 160)), kBorder: new ArtBorder(2, 2, 2, 2));
        k.Add("ui/white", B, 8, 8, c => c.Clear(SKColors.White), kBorder: new ArtBorder(2, 2, 2, 2));

        k.Add("ui/red_dot", B, 40, 40, DrawRedDot);
        k.Add("ui/magnifier", B, 160, 160, DrawMagnifier);
        k.Add("ui/star_on", B, 80, 80, c => DrawStar(c, 80, true));
        k.Add("ui/star_off", B, 80, 80, c => DrawStar(c, 80, false));
        k.Add("ui/lock", B, 80, 96, DrawLock);
        k.Add("ui/new_mark", B, 88, 44, DrawNewMark);
        k.Add("ui/check", B, 64, 64, DrawCheck);
        k.Add("ui/arrow_right", B, 64, 96, DrawArrowRight);
        k.Add("ui/page_dot", B, 32, 32, c => { using var p = ArtPaint.Fill(SKColors.White); c.DrawCircle(16, 16, 12, p); });

        // health bars float over units and castles; the fill is tinted by the code's team colours
        k.Add("ui/hp_bar_frame", G, 96, 20, c => DrawBarFrame(c, 96, 20), kBorder: new ArtBorder(8, 0, 8, 0));
        // A fill of 88 x 12 centred in the 96 x 20 frame leaves 4 px of frame on every side.
        // Change the frame and its fills together.
        k.Add("ui/hp_fill_team0", G, 88, 12, c => DrawBarFill(c, 88, 12, new SKColor(31, 255, 0)), kBorder: new ArtBorder(5, 0, 5, 0));
        k.Add("ui/hp_fill_team1", G, 88, 12, c => DrawBarFill(c, 88, 12, new SKColor(255, 66, 0)), kBorder: new ArtBorder(5, 0, 5, 0));
        k.Add("ui/hp_fill_white", G, 88, 12, c => DrawBarFill(c, 88, 12, SKColors.White), kBorder: new ArtBorder(5, 0, 5, 0));
        k.Add("ui/castle_bar_frame", G, 320, 40, c => DrawBarFrame(c, 320, 40), kBorder: new ArtBorder(16, 0, 16, 0));
        // Centred in the 320 x 40 frame this leaves 8 px at the ends and 7 above and below. The
        // mana and skill fills, 344 x 30 in 360 x 44, keep the same margins.
        k.Add("ui/castle_fill_team0", G, 304, 26, c => DrawBarFill(c, 304, 26, ArtPalette.Team0), kBorder: new ArtBorder(12, 0, 12, 0));
        k.Add("ui/castle_fill_team1", G, 304, 26, c => DrawBarFill(c, 304, 26, ArtPalette.Team1), kBorder: new ArtBorder(12, 0, 12, 0));
        k.Add("ui/mana_bar_frame", G, 360, 44, c => DrawBarFrame(c, 360, 44), kBorder: new ArtBorder(18, 0, 18, 0));
        k.Add("ui/mana_fill", G, 344, 30, c => DrawBarFill(c, 344, 30, new SKColor(0x30, 0xA0, 0xFF)), kBorder: new ArtBorder(12, 0, 12, 0));
        k.Add("ui/skill_bar_frame", G, 360, 44, c => DrawBarFrame(c, 360, 44), kBorder: new ArtBorder(18, 0, 18, 0));
        k.Add("ui/skill_fill", G, 344, 30, c => DrawBarFill(c, 344, 30, new SKColor(0xFF, 0xA8, 0x20)), kBorder: new ArtBorder(12, 0, 12, 0));
        k.Add("ui/exp_fill", B, 344, 30, c => DrawBarFill(c, 344, 30, new SKColor(0x7C, 0xE0, 0x3C)), kBorder: new ArtBorder(12, 0, 12, 0));
        k.Add("ui/gauge_ring", G, 144, 144, c => DrawGaugeRing(c, 144));
        k.Add("ui/gauge_fill", G, 144, 144, c => DrawGaugeFill(c, 144));
        // 16 px larger than the ring and fill, so that when centred on them the glow can spread 8
        // px past their edge on every side.
        k.Add("ui/gauge_ready", G, 160, 160, c => DrawGaugeReady(c, 160));
        k.Add("ui/profile_frame", B, 128, 128, c => DrawProfileFrame(c, 128, ArtPalette.Gold));
        k.Add("ui/profile_frame_enemy", B, 128, 128, c => DrawProfileFrame(c, 128, new SKColor(0xD0, 0x50, 0x40)));
        k.Add("ui/tab_on", B, 96, 64, c => DrawTab(c, 96, 64, true), kBorder: new ArtBorder(24, 24, 24, 8));
        k.Add("ui/tab_off", B, 96, 64, c => DrawTab(c, 96, 64, false), kBorder: new ArtBorder(24, 24, 24, 8));

        // card furniture the lookups name
        string[] tiers = { "normal", "rare", "epic" };
        for (var i = 0; i < 3; i++)
        {
            var col = ArtPalette.Tier(i + 1);
            // The callbacks capture col and tier, which are new variables on each pass. Capturing
            // i instead would share one variable across the loop, and a callback run after the
            // loop would see 3.
            var tier = i + 1;
            k.Add("img_unit_rank_bg_" + tiers[i], B, 128, 160, c => DrawRankBack(c, 128, 160, col, tier));
            k.Add("img_level_box_" + tiers[i], B, 48, 48, c => DrawLevelBox(c, 48, col));
            k.Add("Img_unit_prop_" + tiers[i], B, 160, 64, c => DrawSeat(c, 160, 64, col, tier));
            k.Add("char_grade_icon_" + tiers[i], B, 128, 128, c => DrawGradeOutline(c, 128, col, tier));
        }
        k.Add("img_level_box", B, 48, 48, c => DrawLevelBox(c, 48, new SKColor(0x50, 0x58, 0x68)));
        string[] kinds = { "blue", "red", "green", "yellow", "purple", "gray" };
        for (var i = 0; i < kinds.Length; i++)
        {
            // The names are matched to ArtPalette.Gem by position, so kinds must stay in the
            // palette's order and the palette needs an entry for each of the six. The test on i
            // gives the first five a deck background too; gray gets only its outline.
            var col = ArtPalette.Gem[i];
            k.Add("img_unit_kind_" + kinds[i], B, 128, 128, c => DrawKindOutline(c, 128, col));
            if (i < 5) k.Add("lobbybg_deck_bg_" + kinds[i], B, 128, 128, c => DrawDeckBack(c, 128, col));
        }
        k.Add("opencard_bg_goods", B, 128, 128, c => DrawDeckBack(c, 128, new SKColor(0xE0, 0xA8, 0x30)));
    }

    private static void DrawBoardPanel(SKCanvas c)
    {
        float w = BOARD_W + 24, h = BOARD_H + 24;
        var r = new SKRect(2, 2, w - 2, h - 2);
        using (var p = ArtPaint.Vertical(0, h, new SKColor(0x5A, 0x44, 0x30), new SKColor(0x3A, 0x2A, 0x1E)))
            c.DrawRoundRect(r, 18, 18, p);
        using (var p = ArtPaint.Stroke(new SKColor(0x8E, 0x6C, 0x44), 4)) c.DrawRoundRect(r, 18, 18, p);
        var inner = new SKRect(12, 12, w - 12, h - 12);
        using (var p = ArtPaint.Fill(new SKColor(0x16, 0x14, 0x24))) c.DrawRoundRect(inner, 10, 10, p);
        // DrawCell paints at the origin, so the canvas is moved for each square and restored
        // afterwards, or the offsets would add up. Column 2 of row 1 lands at (252, 132). Light
        // and dark alternate by x + y, starting light at the top left.
        for (var y = 0; y < 5; y++)
        for (var x = 0; x < 6; x++)
        {
            c.Save();
            c.Translate(12 + x * CELL, 12 + y * CELL);
            DrawCell(c, CELL, (x + y) % 2 == 0);
            c.Restore();
        }
        // inner shadow along the top edge sells the inset
        c.Save();
        // The shade is drawn as a plain rectangle, so the clip is what keeps it out of the panel's
        // rounded corners. It fades from alpha 150 at the inner edge to nothing 36 px down.
        c.ClipRoundRect(new SKRoundRect(inner, 10), SKClipOperation.Intersect, true);
        using (var p = ArtPaint.Vertical(inner.Top, inner.Top + 36, new SKColor(0, 0, 0, 150), new SKColor(0, 0, 0, 0)))
            c.DrawRect(inner, p);
        // The clip has to go before the outline is drawn: the 3 px stroke straddles the inner
        // edge, and its outer half would otherwise be cut away.
        c.Restore();
        using (var p = ArtPaint.Stroke(new SKColor(0, 0, 0, 140), 3)) c.DrawRoundRect(inner, 10, 10, p);
    }

    /// <summary>
    /// The 3 px inset on each side leaves a 6 px gap between neighbours, through which the dark
    /// tray shows. The faint 2 px highlight runs along an inset of 4, covering 3 to 5, so it stays
    /// within the fill.
    /// </summary>
    private static void DrawCell(SKCanvas c, float s, bool light)
    {
        var col = light ? new SKColor(0x2C, 0x2A, 0x44) : new SKColor(0x22, 0x20, 0x38);
        using (var p = ArtPaint.Fill(col)) c.DrawRoundRect(new SKRect(3, 3, s - 3, s - 3), 10, 10, p);
        using (var p = ArtPaint.Stroke(new SKColor(255, 255, 255, 18), 2)) c.DrawRoundRect(new SKRect(4, 4, s - 4, s - 4), 9, 9, p);
    }

    private static void DrawDragGrid(SKCanvas c)
    {
        using (var p = ArtPaint.Fill(new SKColor(255, 255, 255, 26))) c.DrawRect(0, 0, BOARD_W, BOARD_H, p);
        using var line = ArtPaint.Stroke(new SKColor(255, 255, 255, 150), 3);
        // A 3 px line centred on the canvas edge would lose half its width. Clamping moves the
        // outer lines in by 1.5 px: x = 0 becomes 1.5 and 720 becomes 718.5, while inner lines
        // such as 120 stay where they are.
        for (var x = 0; x <= 6; x++) c.DrawLine(Math.Clamp(x * CELL, 1.5f, BOARD_W - 1.5f), 0, Math.Clamp(x * CELL, 1.5f, BOARD_W - 1.5f), BOARD_H, line);
        for (var y = 0; y <= 5; y++) c.DrawLine(0, Math.Clamp(y * CELL, 1.5f, BOARD_H - 1.5f), BOARD_W, Math.Clamp(y * CELL, 1.5f, BOARD_H - 1.5f), line);
    }

    private static void DrawReadyLabel(SKCanvas c)
    {
        var r = new SKRect(4, 4, 156, 52);
        using (var sh = ArtPaint.Shadow(3)) c.DrawRoundRect(new SKRect(4, 7, 156, 55), 24, 24, sh);
        using (var p = ArtPaint.Vertical(4, 52, new SKColor(0xFF, 0xE0, 0x50), new SKColor(0xF0, 0x8C, 0x10))) c.DrawRoundRect(r, 24, 24, p);
        using (var p = ArtPaint.Stroke(new SKColor(0x8A, 0x40, 0x00), 3)) c.DrawRoundRect(r, 24, 24, p);
        using (var p = ArtPaint.Fill(new SKColor(255, 255, 255, 90))) c.DrawRoundRect(new SKRect(14, 8, 146, 24), 8, 8, p);
    }

    /// <summary>
    /// At a height of 96 the face runs from 2 to 86 when released and from 8 to 92 when pressed:
    /// the same 84 px, moved down by 6. The dark base ends at 94 either way, so the visible lip
    /// shrinks from 8 px to 2 and the button seems to sink. Radii and insets are fixed pixels and
    /// do not scale with w and h.
    /// </summary>
    public static void DrawButton(SKCanvas c, float w, float h, SKColor col, bool pressed)
    {
        var lip = pressed ? 4f : 10f;
        var top = pressed ? 8f : 2f;
        var face = new SKRect(3, top, w - 3, h - lip);
        using (var sh = ArtPaint.Shadow(3, 90)) c.DrawRoundRect(new SKRect(3, top + 4, w - 3, h - 1), 22, 22, sh);
        using (var p = ArtPaint.Fill(ArtPalette.Dark(col, 0.45f))) c.DrawRoundRect(new SKRect(3, top + 4, w - 3, h - 2), 22, 22, p);
        using (var p = ArtPaint.Vertical(face.Top, face.Bottom, ArtPalette.Light(col, 0.3f), ArtPalette.Dark(col, 0.1f))) c.DrawRoundRect(face, 22, 22, p);
        using (var p = ArtPaint.Fill(new SKColor(255, 255, 255, 70))) c.DrawRoundRect(new SKRect(12, face.Top + 6, w - 12, face.Top + face.Height * 0.42f), 14, 14, p);
        using (var p = ArtPaint.Stroke(ArtPalette.Dark(col, 0.6f), 3)) c.DrawRoundRect(new SKRect(3, top, w - 3, h - 2), 22, 22, p);
    }

    private static void DrawRoundButton(SKCanvas c, float s, SKColor col)
    {
        var m = s / 2;
        using (var sh = ArtPaint.Shadow(4)) c.DrawCircle(m, m + 5, m - 6, sh);
        using (var p = ArtPaint.Fill(ArtPalette.Dark(col, 0.45f))) c.DrawCircle(m, m + 4, m - 6, p);
        // The face is centred 6 px above the dark base and has the same radius, so a crescent of
        // the base shows beneath it as the button's thickness.
        using (var p = ArtPaint.Vertical(6, s - 10, ArtPalette.Light(col, 0.3f), ArtPalette.Dark(col, 0.1f))) c.DrawCircle(m, m - 2, m - 6, p);
        using (var p = ArtPaint.Fill(new SKColor(255, 255, 255, 70))) c.DrawOval(new SKRect(m - m * 0.55f, 14, m + m * 0.55f, m - 4), p);
        using (var p = ArtPaint.Stroke(ArtPalette.Dark(col, 0.6f), 3)) c.DrawCircle(m, m, m - 5, p);
    }

    private static void DrawCloseButton(SKCanvas c)
    {
        DrawRoundButton(c, 80, new SKColor(0xE8, 0x44, 0x3A));
        using var p = ArtPaint.Stroke(SKColors.White, 9);
        // The cross is centred on (40, 38), the centre of the raised face and not of the 80 px
        // canvas, so it looks level with the button's top.
        c.DrawLine(27, 25, 53, 51, p);
        c.DrawLine(53, 25, 27, 51, p);
    }

    private static void DrawPanel(SKCanvas c, float s, SKColor fill, SKColor rim)
    {
        var r = new SKRect(4, 4, s - 4, s - 4);
        using (var sh = ArtPaint.Shadow(4, 100)) c.DrawRoundRect(new SKRect(4, 8, s - 4, s - 1), 24, 24, sh);
        using (var p = ArtPaint.Vertical(4, s, ArtPalette.Light(rim, 0.25f), ArtPalette.Dark(rim, 0.3f))) c.DrawRoundRect(r, 24, 24, p);
        // The inner field is inset 8 px from the rim's edge and its radius is 8 less, 16 against
        // 24, which keeps the rim equally thick around the corners.
        var inner = new SKRect(12, 12, s - 12, s - 12);
        using (var p = ArtPaint.Vertical(12, s - 12, ArtPalette.Light(fill, 0.08f), ArtPalette.Dark(fill, 0.12f))) c.DrawRoundRect(inner, 16, 16, p);
        using (var p = ArtPaint.Stroke(ArtPalette.Dark(rim, 0.6f), 3)) c.DrawRoundRect(r, 24, 24, p);
        using (var p = ArtPaint.Stroke(ArtPalette.Dark(rim, 0.45f), 2)) c.DrawRoundRect(inner, 16, 16, p);
    }

    /// <summary>Where the popup frame's title ribbon lies, in pixels down from the frame's top edge: inside the
    /// fixed top border, so it keeps this place and height on a frame of any size.</summary>
    public const float POPUP_RIBBON_TOP = 8, POPUP_RIBBON_BOTTOM = 64;

    private static void DrawPopupFrame(SKCanvas c)
    {
        const float s = 192;
        DrawPanel(c, s, new SKColor(0xF6, 0xEA, 0xD0), new SKColor(0xB0, 0x7A, 0x3C));
        // title ribbon across the top, inside the fixed border
        var rib = new SKRect(20, POPUP_RIBBON_TOP, s - 20, POPUP_RIBBON_BOTTOM);
        using (var p = ArtPaint.Vertical(rib.Top, rib.Bottom, new SKColor(0x4A, 0x8C, 0xE8), new SKColor(0x2A, 0x5A, 0xB0))) c.DrawRoundRect(rib, 16, 16, p);
        // The gloss has its own coordinates, 4 px below the ribbon's top and ending at 32, so it
        // has to be moved by hand if the ribbon constants change.
        using (var p = ArtPaint.Fill(new SKColor(255, 255, 255, 60))) c.DrawRoundRect(new SKRect(30, 12, s - 30, 32), 10, 10, p);
        using (var p = ArtPaint.Stroke(new SKColor(0x1A, 0x30, 0x70), 3)) c.DrawRoundRect(rib, 16, 16, p);
    }

    private static void DrawToast(SKCanvas c)
    {
        using (var p = ArtPaint.Fill(new SKColor(0x10, 0x10, 0x18, 210))) c.DrawRoundRect(new SKRect(2, 2, 126, 62), 30, 30, p);
        using (var p = ArtPaint.Stroke(new SKColor(255, 255, 255, 70), 2)) c.DrawRoundRect(new SKRect(3, 3, 125, 61), 29, 29, p);
    }

    private static void DrawSlot(SKCanvas c)
    {
        using (var p = ArtPaint.Fill(new SKColor(0x14, 0x16, 0x26, 200))) c.DrawRoundRect(new SKRect(2, 2, 94, 94), 16, 16, p);
        // Darkness that fades out by y = 30 reads as a shadow cast by the upper edge, which makes
        // the slot look sunk in.
        using (var p = ArtPaint.Vertical(2, 30, new SKColor(0, 0, 0, 120), new SKColor(0, 0, 0, 0))) c.DrawRoundRect(new SKRect(2, 2, 94, 94), 16, 16, p);
        using (var p = ArtPaint.Stroke(new SKColor(255, 255, 255, 50), 2)) c.DrawRoundRect(new SKRect(3, 3, 93, 93), 15, 15, p);
    }

    private static void DrawRedDot(SKCanvas c)
    {
        using (var sh = ArtPaint.Shadow(2)) c.DrawCircle(20, 22, 16, sh);
        // The highlight's centre is up and left of the dot's own centre at (20, 20), which makes
        // the flat disc look like a ball.
        using (var p = ArtPaint.Radial(16, 14, 20, new SKColor(0xFF, 0x70, 0x60), new SKColor(0xD8, 0x10, 0x10))) c.DrawCircle(20, 20, 16, p);
        using (var p = ArtPaint.Stroke(SKColors.White, 3)) c.DrawCircle(20, 20, 16, p);
        using (var p = ArtPaint.Fill(new SKColor(255, 255, 255, 150))) c.DrawOval(new SKRect(12, 9, 24, 16), p);
    }

    // the waiting screen's search: a round lens in a brass rim on a wooden handle, the glass catching the light
    private static void DrawMagnifier(SKCanvas c)
    {
        const float cx = 64, cy = 64, r = 46;
        // The handle comes first so that the rim covers the join. Its near corners lie about 34 px
        // from the lens centre, short of the brass band, so no gap can open between the two.
        using (var path = ArtPaint.Polygon(new SKPoint(92, 84), new SKPoint(84, 92), new SKPoint(132, 150), new SKPoint(150, 132)))
        {
            ArtPaint.Shape(c, path, new SKColor(0x8A, 0x52, 0x28), 3f);
            ArtPaint.Gloss(c, path, 0.35f);
        }
        using (var sh = ArtPaint.Shadow(4)) c.DrawCircle(cx, cy + 4, r + 8, sh);
        using (var p = ArtPaint.Radial(cx - 14, cy - 16, r * 1.3f, new SKColor(0xE8, 0xF8, 0xFF, 200), new SKColor(0x7C, 0xC4, 0xF0, 170))) c.DrawCircle(cx, cy, r, p);
        // A 12 px stroke at radius 50 covers 44 to 56, overlapping the glass by 2 px so no seam
        // shows. The thin dark circles that follow, at 56 and 44, lie exactly on the band's two
        // edges.
        using (var p = ArtPaint.Stroke(new SKColor(0xD8, 0xA8, 0x40), 12)) c.DrawCircle(cx, cy, r + 4, p);
        using (var p = ArtPaint.Stroke(new SKColor(0x6A, 0x44, 0x16), 2.5f)) { c.DrawCircle(cx, cy, r + 10, p); c.DrawCircle(cx, cy, r - 2, p); }
        using (var p = ArtPaint.Fill(new SKColor(255, 255, 255, 170))) c.DrawOval(new SKRect(cx - 30, cy - 34, cx - 6, cy - 18), p);
        ArtPaint.Sparkle(c, cx + 18, cy + 16, 7, SKColors.White);
    }

    public static void DrawStar(SKCanvas c, float s, bool on)
    {
        var m = s / 2;
        // Both states use this one path, scaled from s, so a lit star covers the same place as an
        // unlit one and the two can be swapped without a shift.
        using var path = ArtPaint.Polygon(ArtPaint.Star(m, m + s * 0.03f, s * 0.46f, s * 0.21f, 5));
        if (on)
        {
            ArtPaint.Shape(c, path, new SKColor(0xFF, 0xC8, 0x20), s * 0.045f);
            ArtPaint.Gloss(c, path, 0.55f);
            ArtPaint.Sparkle(c, m - s * 0.12f, m - s * 0.1f, s * 0.1f, SKColors.White);
        }
        else
        {
            using (var p = ArtPaint.Fill(new SKColor(0x30, 0x30, 0x40, 200))) c.DrawPath(path, p);
            using (var p = ArtPaint.Stroke(new SKColor(0x70, 0x70, 0x80), s * 0.04f)) c.DrawPath(path, p);
        }
    }

    private static void DrawLock(SKCanvas c)
    {
        using (var p = ArtPaint.Stroke(new SKColor(0x50, 0x50, 0x58), 10))
        {
            using var sh = new SKPath();
            // The half circle runs from (20, 30) over the top to (60, 30). The right leg continues
            // from its end, while the left needs a MoveTo back to the start. Both legs stop at 44,
            // and the body drawn later from y = 40 hides their ends.
            sh.AddArc(new SKRect(20, 8, 60, 52), 180, 180);
            sh.LineTo(60, 44); sh.MoveTo(20, 30); sh.LineTo(20, 44);
            c.DrawPath(sh, p);
        }
        using (var p = ArtPaint.Stroke(new SKColor(0xB8, 0xBC, 0xC8), 5))
        {
            using var sh = new SKPath();
            // A 5 px light stroke over the 10 px dark one leaves 2.5 px of outline on each side.
            // It stops 5 degrees short at both ends.
            sh.AddArc(new SKRect(20, 8, 60, 52), 185, 170);
            c.DrawPath(sh, p);
        }
        ArtPaint.RoundBox(c, new SKRect(8, 40, 72, 92), 10, new SKColor(0xF0, 0xB0, 0x28), 3);
        using (var p = ArtPaint.Fill(new SKColor(0x50, 0x30, 0x08))) { c.DrawCircle(40, 60, 7, p); c.DrawRect(37, 62, 6, 16, p); }
    }

    private static void DrawNewMark(SKCanvas c)
    {
        ArtPaint.RoundBox(c, new SKRect(4, 4, 84, 38), 14, new SKColor(0xF0, 0x30, 0x30), 2.5f);
        ArtPaint.Text(c, "NEW", 44, 21, 22, SKColors.White, new SKColor(0x70, 0x00, 0x00), 4);
    }

    private static void DrawCheck(SKCanvas c)
    {
        using (var p = ArtPaint.Fill(new SKColor(0x2A, 0xB0, 0x40))) c.DrawCircle(32, 32, 28, p);
        using (var p = ArtPaint.Stroke(SKColors.White, 8)) { using var path = new SKPath(); path.MoveTo(18, 33); path.LineTo(28, 43); path.LineTo(46, 22); c.DrawPath(path, p); }
    }

    // a fat chevron on a dark round back, pointing to the next page; mirrored it points back
    private static void DrawArrowRight(SKCanvas c)
    {
        using (var p = ArtPaint.Fill(new SKColor(0x10, 0x14, 0x22, 170))) c.DrawRoundRect(new SKRect(2, 2, 62, 94), 24, 24, p);
        using var path = new SKPath();
        path.MoveTo(20, 18);
        path.LineTo(48, 48);
        path.LineTo(20, 78);
        // Round caps and joins add 5.5 px around the points, so the chevron spans 14.5 to 53.5
        // across and 12.5 to 83.5 down, inside its back plate.
        using (var p = ArtPaint.Stroke(new SKColor(0xFF, 0xD8, 0x6A), 11)) { p.StrokeCap = SKStrokeCap.Round; p.StrokeJoin = SKStrokeJoin.Round; c.DrawPath(path, p); }
    }

    private static void DrawBarFrame(SKCanvas c, float w, float h)
    {
        // Half the height gives fully round ends. The inset rectangles are a little lower than
        // twice this radius, and Skia scales down radii that do not fit, so they still come out as
        // pills.
        var rad = h / 2;
        using (var p = ArtPaint.Fill(new SKColor(0x10, 0x10, 0x18, 230))) c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), rad, rad, p);
        using (var p = ArtPaint.Vertical(0, h, new SKColor(0, 0, 0, 120), new SKColor(60, 60, 80, 80))) c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), rad - 2, rad - 2, p);
        using (var p = ArtPaint.Stroke(new SKColor(0xE8, 0xE0, 0xD0), Math.Max(1.5f, h * 0.08f))) c.DrawRoundRect(new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f), rad, rad, p);
    }

    private static void DrawBarFill(SKCanvas c, float w, float h, SKColor col)
    {
        var rad = h / 2;
        using (var p = ArtPaint.Vertical(0, h, new[] { ArtPalette.Light(col, 0.45f), col, ArtPalette.Dark(col, 0.25f) }, new[] { 0f, 0.45f, 1f }))
            c.DrawRoundRect(new SKRect(0, 0, w, h), rad, rad, p);
        // The sheen covers 12 to 38 percent of the height, and its radius is half of that 26
        // percent, so it is a pill too. At a height of 30 it runs from 3.6 to 11.4.
        using (var p = ArtPaint.Fill(new SKColor(255, 255, 255, 90))) c.DrawRoundRect(new SKRect(rad * 0.6f, h * 0.12f, w - rad * 0.6f, h * 0.38f), h * 0.13f, h * 0.13f, p);
    }

    private static void DrawGaugeRing(SKCanvas c, float s)
    {
        var m = s / 2;
        using (var sh = ArtPaint.Shadow(4)) c.DrawCircle(m, m + 3, m - 6, sh);
        // At 144 px the stroke is centred on radius 59 and covers about 51 to 67. The pale lines
        // drawn next edge it on both sides.
        using (var p = ArtPaint.Stroke(new SKColor(0x18, 0x18, 0x24, 230), s * 0.11f)) c.DrawCircle(m, m, m - s * 0.09f, p);
        using (var p = ArtPaint.Stroke(new SKColor(0xE8, 0xDC, 0xC0), 3)) { c.DrawCircle(m, m, m - 4, p); c.DrawCircle(m, m, m - s * 0.15f - 2, p); }
    }

    /// <summary>A white ring the code fills radially and tints with the gauge's tribe colour.</summary>
    private static void DrawGaugeFill(SKCanvas c, float s)
    {
        var m = s / 2;
        // Uses the ring's centre radius of 59 but a thinner stroke, about 53 to 65, so close to 2
        // px of the dark track stays visible on either side. The two factors of 0.09 must stay
        // equal for the fill to sit in its track.
        using (var p = ArtPaint.Stroke(SKColors.White, s * 0.085f)) { p.StrokeCap = SKStrokeCap.Butt; c.DrawCircle(m, m, m - s * 0.09f, p); }
        using (var p = ArtPaint.Stroke(new SKColor(255, 255, 255, 120), s * 0.02f)) c.DrawCircle(m, m, m - s * 0.075f, p);
    }

    private static void DrawGaugeReady(SKCanvas c, float s)
    {
        var m = s / 2;
        // The glow is clear up to 62 percent of the radius, strongest at 80 and gone at the edge.
        // At 160 px that is 50, 64 and 80, so it starts near the ring's inner edge. The eight
        // sparkles sit on the peak, 45 degrees apart.
        using (var p = ArtPaint.Radial(m, m, m, new[] { new SKColor(255, 240, 120, 0), new SKColor(255, 230, 90, 0), new SKColor(255, 220, 60, 230), new SKColor(255, 200, 40, 0) }, new[] { 0f, 0.62f, 0.8f, 1f }))
            c.DrawCircle(m, m, m, p);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            ArtPaint.Sparkle(c, m + MathF.Cos(a) * m * 0.8f, m + MathF.Sin(a) * m * 0.8f, s * 0.05f, SKColors.White);
        }
    }

    public static void DrawProfileFrame(SKCanvas c, float s, SKColor rim)
    {
        var r = new SKRect(6, 6, s - 6, s - 6);
        using var path = new SKPath();
        path.AddRoundRect(r, 22, 22);
        // The inner outline runs against the outer one, so under Skia's default winding rule the
        // two cancel inside it and leave a hole. With both in the same direction the frame would
        // be filled solid. DrawGradeOutline and DrawKindOutline rely on the same thing.
        path.AddRoundRect(new SKRect(16, 16, s - 16, s - 16), 14, 14, SKPathDirection.CounterClockwise);
        ArtPaint.Shape(c, path, rim, 2.5f);
        ArtPaint.Gloss(c, path, 0.5f);
        ArtPaint.Sparkle(c, 16, 16, 9, SKColors.White);
    }

    private static void DrawTab(SKCanvas c, float w, float h, bool on)
    {
        var col = on ? new SKColor(0xF6, 0xEA, 0xD0) : new SKColor(0x6A, 0x5A, 0x48);
        using var path = new SKPath();
        // The shape goes 20 px past the canvas and is clipped at h. Its lower corners start to
        // curve at h + 2, out of sight, so the sides run straight down to a flat, open bottom.
        path.AddRoundRect(new SKRect(3, 3, w - 3, h + 20), 18, 18);
        c.Save(); c.ClipRect(new SKRect(0, 0, w, h));
        ArtPaint.Shape(c, path, col, 3, false);
        c.Restore();
    }

    private static void DrawRankBack(SKCanvas c, float w, float h, SKColor col, int tier)
    {
        var r = new SKRect(4, 4, w - 4, h - 4);
        using (var p = ArtPaint.Radial(w / 2, h * 0.4f, h * 0.7f, ArtPalette.Light(col, 0.35f), ArtPalette.Dark(col, 0.45f))) c.DrawRoundRect(r, 14, 14, p);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(r, 14), SKClipOperation.Intersect, true);
        using (var p = ArtPaint.Fill(new SKColor(255, 255, 255, 22)))
            for (var i = -4; i < 8; i++)
            {
                using var ray = ArtPaint.Polygon(new SKPoint(w / 2, h * 0.42f), new SKPoint(i * 30, -10), new SKPoint(i * 30 + 14, -10));
                c.DrawPath(ray, p);
            }
        c.Restore();
        using (var p = ArtPaint.Stroke(ArtPalette.Dark(col, 0.55f), 4)) c.DrawRoundRect(r, 14, 14, p);
        if (tier >= 3) ArtPaint.Sparkle(c, w * 0.8f, h * 0.15f, 10, SKColors.White);
    }

    private static void DrawLevelBox(SKCanvas c, float s, SKColor col)
    {
        using var path = ArtPaint.Polygon(ArtPaint.Regular(s / 2, s / 2, s * 0.46f, 6, -90f));
        ArtPaint.Shape(c, path, col, 2.5f);
        ArtPaint.Gloss(c, path, 0.4f);
    }

    private static void DrawSeat(SKCanvas c, float w, float h, SKColor col, int tier)
    {
        var stone = ArtPalette.Mix(new SKColor(0x7A, 0x74, 0x70), col, 0.35f);
        using (var sh = ArtPaint.Shadow(5)) c.DrawOval(new SKRect(8, h * 0.35f, w - 8, h - 2), sh);
        using (var p = ArtPaint.Fill(ArtPalette.Dark(stone, 0.35f))) c.DrawOval(new SKRect(10, h * 0.3f, w - 10, h - 6), p);
        // The lit top ends at 0.7 of the height while the dark oval below it reaches h - 6. At 64
        // px that is 44.8 against 58, and the strip between them reads as the side of the stone.
        using (var p = ArtPaint.Vertical(4, h * 0.62f, ArtPalette.Light(stone, 0.35f), stone)) c.DrawOval(new SKRect(10, 6, w - 10, h * 0.7f), p);
        using (var p = ArtPaint.Stroke(ArtPalette.Light(col, 0.4f), 3)) c.DrawOval(new SKRect(22, 12, w - 22, h * 0.62f), p);
        if (tier >= 3)
            using (var g = ArtPaint.Glow(ArtPalette.Alpha(col, 0.5f), 8)) c.DrawOval(new SKRect(24, 10, w - 24, h * 0.58f), g);
    }

    private static void DrawGradeOutline(SKCanvas c, float s, SKColor col, int tier)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(4, 4, s - 4, s - 4), 18, 18);
        path.AddRoundRect(new SKRect(13, 13, s - 13, s - 13), 12, 12, SKPathDirection.CounterClockwise);
        ArtPaint.Shape(c, path, col, 2, false);
        ArtPaint.Gloss(c, path, 0.5f);
        // Draws one sparkle per tier, 18 px apart and centred as a row: x = 64 for tier 1, 55 and
        // 73 for tier 2, 46, 64 and 82 for tier 3. Dividing by 2f matters, since whole-number
        // division would push the pair for tier 2 off centre.
        for (var i = 0; i < tier; i++) ArtPaint.Sparkle(c, s / 2 + (i - (tier - 1) / 2f) * 18, 8, 7, SKColors.White);
    }

    private static void DrawKindOutline(SKCanvas c, float s, SKColor col)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(3, 3, s - 3, s - 3), 18, 18);
        path.AddRoundRect(new SKRect(10, 10, s - 10, s - 10), 13, 13, SKPathDirection.CounterClockwise);
        ArtPaint.Shape(c, path, col, 2, false);
    }

    private static void DrawDeckBack(SKCanvas c, float s, SKColor col)
    {
        var r = new SKRect(2, 2, s - 2, s - 2);
        using (var p = ArtPaint.Radial(s / 2, s * 0.38f, s * 0.75f, ArtPalette.Light(col, 0.3f), ArtPalette.Dark(col, 0.5f))) c.DrawRoundRect(r, 16, 16, p);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(r, 16), SKClipOperation.Intersect, true);
        using (var p = ArtPaint.Fill(new SKColor(255, 255, 255, 20)))
            for (var i = 0; i < 6; i++) c.DrawCircle(s * 0.5f, s * 1.1f, s * (0.3f + i * 0.18f), p);
        c.Restore();
    }
}
