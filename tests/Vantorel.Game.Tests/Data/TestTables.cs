/*
 * Builds the game's data tables as CSV text in memory and loads them through the same GameTables
 * type that the other tests use. Texts collects one string per table from the private builders,
 * and Load parses them. Row order and numbers matter as much as the values, because tests look up
 * rows by position and work out expected results from these cells. When a header changes, each row
 * built below it needs the same number of cells.
 */
using System.Globalization;
using System.Text;
using Vantorel.Core.Tables;

namespace Vantorel.Game.Tests;

/// <summary>Small tables with round numbers, so the expected values can be worked out by hand.</summary>
public static class TestTables
{
    /// <summary>
    /// Same keys in the same order as the rows of UnitData; the two lists are kept in step by hand.
    /// </summary>
    public static readonly string[] UnitKeys = ["knight", "elf_archer", "orc_grunt", "dragon", "brute"];

    /// <summary>
    /// Returns a new dictionary on each call, so a caller can replace or drop a table without
    /// touching another test's copy.
    /// </summary>
    public static Dictionary<string, string> Texts(bool bWithStage = true)
    {
        var kTexts = new Dictionary<string, string>
        {
            ["unit_data"] = UnitData(),
            ["levelup_data"] = LevelUpData(),
            ["score_data"] = ScoreData(),
            ["string_data"] = StringData(),
            ["achieve_data"] = AchieveData(),
            ["skill_data"] = SkillData(),
            ["countrycode"] = "s_Code,s_Name,i_Num\nKR,Korea,410\nUS,United States,840\nJP,Japan,392\n",
        };
        // Left out on request, to test how lookups behave when the stage table is absent.
        if (bWithStage) kTexts["stage_data"] = StageData();
        return kTexts;
    }

    public static GameTables Load(bool bWithStage = true)
    {
        var kLines = new List<string>();
        // The capture scope spans the whole load and closes as the method returns, so it covers
        // the table log of this call alone.
        using (TableLog.Capture(kLines)) return GameTables.LoadFromTexts(Texts(bWithStage));
    }

    private static string UnitData()
    {
        var kText = new StringBuilder(
            "s_Num,s_Key,s_Name,s_Model,s_Tribe,i_Tier,i_Order,i_Color,i_SkyMove,i_AirAttack,i_HP,f_ATK,f_ATK_SPED,f_ATK_RANGE," +
            "f_MOVE_SPEED,f_Splash,i_Cost,i_Battle,f_Scale,s_BULLET,f_BulletSize,f_BulletType,s_Effect,f_EffectSize,s_Sound1,s_Sound2\n");
        // key, tribe, tier, colour
        (string, string, int, int)[] kUnits =
        [
            ("knight", "human", 1, 1), ("elf_archer", "elf", 2, 1), ("orc_grunt", "orc", 3, 3), ("dragon", "legend", 3, 4),
            ("brute", "ogre", 1, 2),
        ];
        for (var i = 0; i < kUnits.Length; i++)
        {
            // Units differ only in key, tribe, tier, colour and position. s_Num and i_Order are
            // both the index plus one, so orc_grunt is 3, the number the profile icon tests
            // expect.
            var (stKey, stTribe, iTier, iColor) = kUnits[i];
            kText.Append(CultureInfo.InvariantCulture,
                $"{i + 1},{stKey},{stKey}_name,unit_{stKey},{stTribe},{iTier},{i + 1},{iColor},0,0,1000,50.0,1.0,0.9,1.0,0,30,100,1.0,,0,0,,0,,\n");
        }
        return kText.ToString();
    }

    // To reach level L: normal L cards and L×10 coins, rare L+100 / L×20, epic L+14 / L×30 (level 6 epic: 20 cards).
    private static string LevelUpData()
    {
        var kText = new StringBuilder("s_Num,i_NormalCards,i_NormalCoins,i_RareCards,i_RareCoins,i_EpicCards,i_EpicCoins\n");
        // Rows start at level 2, as each holds the price of reaching its level. Level 6 reads
        // 6,6,60,106,120,20,180: 6 cards and 60 coins for normal, 106 and 120 for rare, 20 and 180
        // for epic.
        for (var iLevel = 2; iLevel <= 20; iLevel++)
            kText.Append(CultureInfo.InvariantCulture, $"{iLevel},{iLevel},{iLevel * 10},{iLevel + 100},{iLevel * 20},{iLevel + 14},{iLevel * 30}\n");
        return kText.ToString();
    }

    // drop f_n = n × 10 (f_MAX 200); combo f_n = 1 + n / 10 (f_MAX 5)
    private static string ScoreData() =>
        "s_Key,f_0,f_1,f_2,f_3,f_4,f_5,f_6,f_7,f_8,f_9,f_10,f_MAX\n" +
        "drop,0,10,20,30,40,50,60,70,80,90,100,200\n" +
        "combo,1.0,1.1,1.2,1.3,1.4,1.5,1.6,1.7,1.8,1.9,2.0,5.0\n";

    /// <summary>
    /// Counting the key as column 0, the languages are columns 1 to 3, the same numbers
    /// SetLanguageNum takes. The texts themselves hold no underscore, which the character set test
    /// relies on.
    /// </summary>
    private static string StringData() =>
        "s_Key,s_KOR,s_ENG,s_JPN\n" +
        "hello,안녕,Hello,こんにちは\n" +
        "hello_desc,설명,Greeting,説明\n" +
        "normal,일반,Normal,ノーマル\n" +
        "rare,희귀,Rare,レア\n" +
        "epic,영웅,Epic,エピック\n" +
        "knight_name,기사,Knight,ナイト\n" +
        "melee,근접,Melee,近接\n" +
        "short_range,근거리,Short,近距離\n" +
        "only_korean,한국어,,\n";

    /// <summary>
    /// Counts the two rows written out by hand as well, so the loop adds 24, numbered 3 to 26.
    /// </summary>
    public const int ACHIEVE_ROWS = 26;

    // Row 0 (wins) is the worked example; row 1 (losses) opens only after a win reward was claimed.
    private static string AchieveData()
    {
        var kText = new StringBuilder("s_Num,s_Key,s_Name,s_OpenCondition,i_Goal1ST,i_PlusNum,f_PlusRate,i_Reward\n");
        kText.Append("1,achieve_win,achieve_win,,10,5,0.5,3\n");
        // The fourth cell, s_OpenCondition, names achieve_win, the key of the row above; the other
        // rows leave it empty.
        kText.Append("2,achieve_lose,achieve_lose,achieve_win,5,5,0.3,3\n");
        for (var i = 2; i < ACHIEVE_ROWS; i++) kText.Append(CultureInfo.InvariantCulture, $"{i + 1},achieve_{i},achieve_{i},,5,5,0.3,5\n");
        return kText.ToString();
    }

    private static string SkillData()
    {
        var kText = new StringBuilder(
            "s_Num,s_Key,i_CostCoin,f_CostTime,i_Power,f_Damage,f_DamageRate,f_Target,f_TargetRate,f_Time,f_TimeRate,s_Buttle," +
            "f_BulletSize,f_BulletType,s_Effect,f_EffectSize,s_Sound1,s_Sound2\n");
        kText.Append("1,skill_castle,100,10,0,8000,0.06,0,0,0,0,,0,0,,0,,\n");
        kText.Append("2,skill_power,100,10,0,100,0.05,0,0,0,0,,0,0,,0,,\n");
        string[] stFired = ["skill_heal", "skill_wind", "skill_arrows", "skill_rage", "skill_freeze", "skill_lightning"];
        // Numbering goes on from the two rows above, so these six are 3 to 8. They also differ
        // from those two in having an i_Power of 20 rather than 0.
        for (var i = 0; i < stFired.Length; i++) kText.Append(CultureInfo.InvariantCulture, $"{i + 3},{stFired[i]},100,10,20,50,0.1,0,0,0,0,,0,0,,0,,\n");
        return kText.ToString();
    }

    private static string StageData()
    {
        var kText = new StringBuilder(
            "i_Key,i_Stage,s_Map,s_RewardUnit,i_RewardGem,i_RewardCoin,i_RewardExp,f_Level,i_AILine,i_CastleHP,s_UnitBoss," +
            "s_Unit1,s_Unit2,s_Unit3,s_Unit4,s_Unit5,s_Unit6,s_Unit7,s_Unit8\n");
        // The gaps are deliberate test ground: a stage such as 4 or 119 lies between two rows, and
        // the last start, 120, is the expected maximum stage.
        int[] iStarts = [1, 5, 10, 120];
        for (var i = 0; i < iStarts.Length; i++)
            kText.Append(CultureInfo.InvariantCulture, $"{i + 1},{iStarts[i]},map_1,,0,0,0,0.3,1,2500,,knight,,,,,,,\n");
        return kText.ToString();
    }
}
