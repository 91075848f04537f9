/*
 * Pins down the lookups of AResManager for scores, texts, stages, icons, countries, effects and
 * sounds, using the small fixture tables. The manager is static, so its tables and language column
 * are state that the tests share. xUnit builds a new instance of the class for each case, and the
 * GameTestHost made with it reloads the fixture and sets the text column to 2, English. A test may
 * therefore swap tables or language without putting them back, and its expected texts are English
 * unless it picks another column.
 */
using Vantorel.Core.Tables;
using Vantorel.Game.Art;

namespace Vantorel.Game.Tests;

public sealed class AResManagerLookupTests : IDisposable
{
    /// <summary>
    /// No test reads this field. It is held for what its constructor sets up, and so that Dispose
    /// can restore the environment variables and delete the temp folder.
    /// </summary>
    private readonly GameTestHost m_kHost = new();

    public void Dispose() => m_kHost.Dispose();

    /// <summary>
    /// The two factors step separately: 10 drops give 100 and 11 give 200, while a combo of 10
    /// gives 2.0 and 11 gives 5.0. Past that they stay level in these cases, so 15 drops at combo
    /// 12 still score 200 * 5 = 1000.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 30f * 1.1f)]
    [InlineData(0, 0, 0f)]
    [InlineData(10, 10, 100f * 2.0f)]
    [InlineData(11, 11, 200f * 5.0f)]
    [InlineData(15, 12, 200f * 5.0f)]
    public void GemScoreIsDropFactorTimesComboFactor(int iDrop, int iCombo, float fExpected) =>
        Assert.Equal(fExpected, AResManager.GetBasicGemScore(iDrop, iCombo), 4);

    /// <summary>
    /// Below an hour the form is mm:ss, from 3600 on h:mm:ss with unpadded hours: 3725 = 1 * 3600 +
    /// 2 * 60 + 5. Zero and negative times take the hour form, not "00:00". Hours don't roll over
    /// into days.
    /// </summary>
    [Theory]
    [InlineData(0L, "0:00:00")]
    [InlineData(-30L, "0:00:00")]
    [InlineData(59L, "00:59")]
    [InlineData(125L, "02:05")]
    [InlineData(3599L, "59:59")]
    [InlineData(3600L, "1:00:00")]
    [InlineData(3725L, "1:02:05")]
    [InlineData(360000L, "100:00:00")]
    public void TimeStrings(long lSec, string stExpected) => Assert.Equal(stExpected, AResManager.GetTimeString(lSec));

    /// <summary>
    /// Upper limits belong to the nearer class: 1.0, 2.3 and 2.8 are tested together with a value
    /// 0.01 above each.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "MELEE")]
    [InlineData(1.0f, "MELEE")]
    [InlineData(1.01f, "SHORT_RANGE")]
    [InlineData(2.3f, "SHORT_RANGE")]
    [InlineData(2.31f, "MIDDLE_RANGE")]
    [InlineData(2.8f, "MIDDLE_RANGE")]
    [InlineData(2.81f, "LONG_RANGE")]
    public void RangeClasses(float fRange, string stId) => Assert.Equal(stId, AResManager.GetAttackRangeId(fRange));

    [Fact]
    public void RangeStringIsTranslatedAndRememberedOnTheWidget()
    {
        var kObject = new Platform.GameObject("range");
        Assert.Equal("Melee", AResManager.GetAttackRangeString(kObject, 0.9f));
        // The second call on the same object replaces the remembered id, which is why SHORT_RANGE
        // is expected below and not MELEE.
        Assert.Equal("Short", AResManager.GetAttackRangeString(kObject, 2.0f));
        var kLocal = kObject.GetComponent<ALocalization>();
        Assert.NotNull(kLocal);
        Assert.Equal("SHORT_RANGE", kLocal.STRING_ID);
    }

    /// <summary>
    /// Rows are sparse: a stage uses the last row at or below it, so 4 reads row 1, 119 reads row
    /// 10 and 500 reads row 120. Stage 0 lies before the first row and gets null, written here as
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 5)]
    [InlineData(119, 10)]
    [InlineData(500, 120)]
    public void StageRowAppliesFromItsStageToTheNext(int iStage, int iRowStage)
    {
        var pkRow = AResManager.GetStageData(iStage);
        if (iRowStage < 0) Assert.Null(pkRow);
        else Assert.Equal(iRowStage, pkRow!.GetInt(TblStage.i_Stage));
        // The maximum is the stage number of the last row, not the number of rows.
        Assert.Equal(120, AResManager.GetMaxStageNum());
    }

    [Fact]
    public void WithoutAStageTableTheMaximumStaysAtOneHundred()
    {
        AResManager.UseTables(TestTables.Load(bWithStage: false));
        Assert.Equal(100, AResManager.GetMaxStageNum());
        Assert.Null(AResManager.GetStageData(3));
    }

    /// <summary>
    /// The cases fit grade / 10 held between 1 and 7: 25 gives 2, 0 is raised to 1 and 95 is
    /// lowered to 7.
    /// </summary>
    [Theory]
    [InlineData(0, "img_nickname_icon_rank1")]
    [InlineData(15, "img_nickname_icon_rank1")]
    [InlineData(25, "img_nickname_icon_rank2")]
    [InlineData(70, "img_nickname_icon_rank7")]
    [InlineData(95, "img_nickname_icon_rank7")]
    public void GradeIcons(int iGrade, string stSprite) => Assert.Equal(stSprite, AResManager.GetUserGradeIcon(iGrade).Name);

    /// <summary>
    /// Numbers count from 1. Zero, negative numbers and 6 all give the knight, the same icon as
    /// number 1.
    /// </summary>
    [Theory]
    [InlineData(0, "knight")]
    [InlineData(-3, "knight")]
    [InlineData(1, "knight")]
    [InlineData(3, "orc_grunt")]
    [InlineData(5, "brute")]
    [InlineData(6, "knight")]
    public void ProfileIconByNumber(int iIconNum, string stUnit) =>
        Assert.Equal("Icon_" + stUnit, AResManager.GetProfileIcon(iIconNum).Name);

    [Fact]
    public void ProfileIconNumberIsTheUnitsRowNumber()
    {
        Assert.Equal(3, AResManager.GetProfileIconNum("ORC_GRUNT"));
        // This overload keeps the case of the name it is given, while GetUnitIconSprite
        // lower-cases it.
        Assert.Equal("Icon_Knight", AResManager.GetProfileIcon("Knight").Name);
        Assert.Equal("Icon_knight", AResManager.GetUnitIconSprite("Knight").Name);
    }

    /// <summary>
    /// The cases fit a remainder by 4 with results below 1 raised to 1: 6 % 4 = 2, 4 % 4 = 0
    /// becomes 1, and -2 becomes 1. A wrap by 3 would send 6 to column 3 and fail.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(6, 2)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    public void LanguageColumnWrapsAndIsStored(int iAsked, int iColumn)
    {
        AResManager.SetLanguageNum(iAsked);
        Assert.Equal(iColumn, AResManager.GetLanguageNum());
        // No case expects -1, so an answer that merely echoed the argument would fail.
        Assert.Equal(iColumn, AConfig.GetLanguageColumn(-1));
        Assert.Equal(iColumn == 1, AResManager.IsKorean());
    }

    [Theory]
    [InlineData(Platform.Device.SystemLanguage.Japanese, 3)]
    [InlineData(Platform.Device.SystemLanguage.Korean, 1)]
    [InlineData(Platform.Device.SystemLanguage.English, 2)]
    [InlineData(Platform.Device.SystemLanguage.Other, 2)]
    public void DeviceLanguagePicksTheColumn(Platform.Device.SystemLanguage eLanguage, int iColumn) =>
        Assert.Equal(iColumn, AResManager.DeviceLanguageColumn(eLanguage));

    [Fact]
    public void TheStoredLanguageWinsOverTheDevicesAtStart()
    {
        // The host has set the column to 2, so ending on 3 shows that the stored choice was taken
        // up.
        AConfig.SetLanguageColumn(3);
        AResManager.Init();
        Assert.Equal(3, AResManager.GetLanguageNum());
    }

    [Fact]
    public void LocalTextsByLowerCasedIdInTheChosenColumn()
    {
        Assert.Equal("Hello", AResManager.GetLocalText("HELLO"));
        Assert.Equal("こんにちは", AResManager.GetLocalText("Hello", 3));
        Assert.Equal("Greeting", AResManager.GetLocalTextDesc("hello"));
        Assert.Equal("Knight", AResManager.GetLocalUnitName("KNIGHT"));
        // An unknown unit gives this fixed text, whereas an unknown text id gives back the id
        // itself.
        Assert.Equal("not_found", AResManager.GetLocalUnitName("nobody"));
        Assert.Equal("Rare", AResManager.GetRankText(2));
        Assert.Equal("Normal", AResManager.GetRankText(0));
        // missing ids and empty cells show the lower-cased id
        Assert.Equal("no_such_text", AResManager.GetLocalText("No_Such_Text"));
        Assert.Equal("only_korean", AResManager.GetLocalText("only_korean"));
    }

    [Fact]
    public void TheCharacterSetCoversEveryLanguageColumnButNotTheIds()
    {
        var stChars = AResManager.GetStringTableCharacters();
        Assert.Contains('안', stChars);
        Assert.Contains('ナ', stChars);
        Assert.Contains('H', stChars);
        // Ids such as only_korean contain an underscore, so its absence shows that the id column
        // was left out.
        Assert.DoesNotContain('_', stChars);
        Assert.Equal(stChars.Length, stChars.Distinct().Count());
    }

    [Fact]
    public void BeforeTheStringTableTheIdComesBackUnchanged()
    {
        // Empty tables replace the fixture. The id then keeps its capitals, unlike a missing id in
        // a loaded table, which comes back lower-cased.
        AResManager.UseTables(new GameTables());
        Assert.Equal("Hello_World", AResManager.GetLocalText("Hello_World"));
    }

    /// <summary>
    /// An unknown code becomes number 0, which in turn has a name and flag of its own, so the chain
    /// from code to flag doesn't break.
    /// </summary>
    [Theory]
    [InlineData("KR", 410, "Korea", "kr")]
    [InlineData("JP", 392, "Japan", "jp")]
    [InlineData("XX", 0, "UN", "un")]
    public void Countries(string stCode, int iNumber, string stName, string stFlag)
    {
        Assert.Equal(iNumber, AResManager.GetCountryCodeNum(stCode));
        Assert.Equal(stName, AResManager.GetCountryName(iNumber));
        Assert.Equal(stFlag, AResManager.GetCountryFlag(iNumber).Name);
    }

    [Fact]
    public void UnknownCountryNumberShowsTheUnitedNationsFlag()
    {
        Assert.Equal("un", AResManager.GetCountryFlag(999).Name);
        Assert.Equal("UN", AResManager.GetCountryName(999));
        Assert.Equal("us", AResManager.GetCountryFlag("US").Name);
    }

    /// <summary>
    /// eMAX also means "no match", so a caller that uses the result as an index must expect it.
    /// </summary>
    [Theory]
    [InlineData("human", eUnitTribe.human)]
    [InlineData("undead", eUnitTribe.undead)]
    [InlineData("Orc", eUnitTribe.eMAX)]
    [InlineData("", eUnitTribe.eMAX)]
    public void TribeNames(string stTribe, eUnitTribe eTribe) => Assert.Equal(eTribe, AResManager.GetUnitTribeENum(stTribe));

    [Fact]
    public void SpritesComeFromTheArtAndUnknownNamesGetThePlaceholder()
    {
        var kGem = AResManager.GetGemSprite(0);
        Assert.Equal("Icon_ball1_sky", kGem!.Name);
        // The number in the name is not always index + 1: index 0 is ball1, yet index 6 is ball6.
        // Index 7 gives null rather than a placeholder.
        Assert.Equal("Icon_ball6_gray", AResManager.GetGemSprite(6)!.Name);
        Assert.Null(AResManager.GetGemSprite(7));
        Assert.Same(kGem, AResManager.GetGemSprite(0));

        Assert.False(AResManager.HasArt("no_such_sprite"));
        var kMissing = AResManager.GetSpriteFromBoardAtla("no_such_sprite");
        // An unknown sprite name gives a placeholder image, not null, so HasArt is the way to tell
        // the two apart.
        Assert.Equal((ArtCatalog.MissingSize, ArtCatalog.MissingSize), (kMissing.Width, kMissing.Height));
    }

    [Theory]
    [InlineData(eUnitTribe.human, "lobbybg_deck_bg_blue")]
    [InlineData(eUnitTribe.elf, "lobbybg_deck_bg_blue")]
    [InlineData(eUnitTribe.undead, "lobbybg_deck_bg_purple")]
    public void TribeBackgroundsShareFiveColours(eUnitTribe eTribe, string stSprite) =>
        Assert.Equal(stSprite, AResManager.GetUnitIconBackPerTribe(eTribe)!.Name);

    /// <summary>
    /// Scales differ between these methods: 2 means epic as a rank but rare as a tier, and effect
    /// index 2 names ball 3.
    /// </summary>
    [Fact]
    public void NameRulesOfTheOtherSprites()
    {
        Assert.Equal("prefabs_effect/Fx_ComboBall3_green", AResManager.GetGemMoveFxPrefabName(2));
        Assert.Equal("img_unit_rank_bg_epic", AResManager.GetUnitRankBackSprite(2)!.Name);
        Assert.Equal("img_unit_kind_purple", AResManager.GetUnitIconOutline(4)!.Name);
        Assert.Equal("Img_unit_prop_rare", AResManager.GetUnitSeatImagePerTier(2)!.Name);
        Assert.Equal("char_grade_icon_normal", AResManager.GetUnitIconOutlinePerTier(1)!.Name);
        Assert.Equal("img_level_box", AResManager.GetUnitLevelMarkPerTier(0)!.Name);
        Assert.Equal("skill_heal_info", AResManager.GetSkillDescIcon("skill_heal").Name);
    }

    [Fact]
    public void ClipsAreCachedAndMissingOnesStayMissing()
    {
        var kClip = AResManager.LoadAudioClip("button_clip");
        Assert.NotNull(kClip);
        Assert.Same(kClip, AResManager.LoadAudioClip("button_clip"));
        Assert.Null(AResManager.LoadAudioClip(""));
        Assert.Null(AResManager.LoadAudioClip("no_such_clip"));
    }

    [Fact]
    public void A_silent_audio_system_keeps_a_clips_length_but_none_of_its_samples()
    {
        // a headless run or a battle verifier plays nothing; a wait on a sound must still last as long as the sound
        Assert.True(Platform.Audio.AudioSystem.Current.Backend.IsSilent);
        var kClip = AResManager.LoadAudioClip("BGM_Battle_01")!;
        // A separate SoundArt supplies real samples to compare with, as the silent clip holds
        // none. Its sample count can be matched with FrameCount because this sound has one sample
        // per frame.
        var kSounding = new Vantorel.Game.Art.SoundArt().Get("BGM_Battle_01")!;
        Assert.Empty(kClip.Data.Samples);
        Assert.Equal(kSounding.Samples.Length, kClip.Data.FrameCount);
        Assert.Equal(kSounding.Seconds, kClip.Length, 4);
        Assert.Equal(kSounding.Samples.Length, Vantorel.Game.Art.SoundArt.Default.SampleCount("BGM_Battle_01"));
        Assert.Null(Vantorel.Game.Art.SoundArt.Default.SampleCount("no_such_clip"));
    }

    [Fact]
    public void AnEffectNobodyRegisteredGivesAnEmptyObjectUnderTheParent()
    {
        var kParent = new Platform.GameObject("parent");
        var kEffect = AResManager.CreateEffectObject("Fx_Nothing", kParent.Transform);
        Assert.Equal("Fx_Nothing", kEffect.Name);
        Assert.Same(kParent.Transform, kEffect.Transform.Parent);

        // The prefab is registered under the folder prefix but asked for by its bare name. The
        // different name on the made object proves that the factory ran.
        Platform.Resources.Current.RegisterPrefab("prefabs_effect/Fx_Real", static () => new Platform.GameObject("Fx_Real(made)"));
        Assert.Equal("Fx_Real(made)", AResManager.CreateEffectObject("Fx_Real", null).Name);
    }

    [Fact]
    public void ADisabledButtonTurnsGrey()
    {
        var kObject = new Platform.GameObject("button");
        var kImage = kObject.AddComponent<Platform.UI.Image>();
        var kButton = kObject.AddComponent<Platform.UI.Button>();
        AResManager.SetButtonInteractable(kButton, false);
        Assert.False(kButton.Interactable);
        Assert.True(kImage.IsGreyScale);
        AResManager.SetButtonInteractable(kButton, true);
        Assert.True(kButton.Interactable);
        // Enabling the button again clears the material altogether, so the image draws as it did
        // before it was greyed.
        Assert.Null(kImage.Material);
    }
}
