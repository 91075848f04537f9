/*
 * Drives practice mode through Run, which builds a battle around a replaced mission table and a
 * chosen grade and exposes the battle, its manager and the practice panel. Run can play through a
 * number of missions first, so a test starts at the kind it needs; FinishMission does this by
 * meeting the current goal, waiting for the pause and tapping it away. Tests then report moves,
 * spawn units, kill them or damage castles, and read the panel's counters. The pause works by
 * setting the global Time.TimeScale to 0, so Run puts it back to 1 when disposed.
 */
using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;

namespace Vantorel.Game.Tests;

/// <summary>
/// Practice runs on the headless battle with a small mission table: what each mission counts, the pause between
/// missions, the enemy waves, the castle rules, and the records kept at the end.
/// </summary>
public sealed class PraticeTests
{
    // Grades 1 to 10 get four missions; 11 to 20 one; nobody above. The kill mission's waves come every second with
    // exactly 2.3 units (the top of the range below the bottom leaves the bottom).
    private const string MISSIONS =
        "i_Key,s_Map,i_RankMin,i_RankMax,s_MissionID,i_TargetNum,i_CastleHP,f_WaitMin,f_WaitMax,f_NumMin,f_NumMax,s_Unit1,s_Unit2,s_Unit3,s_Unit4,s_Unit5\n" +
        "1,map_2,1,10,combo5,2,3000,0,0,0,0,knight,knight,knight,knight,knight\n" +
        "2,map_2,1,10,call_unit,2,3000,0,0,0,0,knight,knight,knight,knight,knight\n" +
        "3,map_2,1,10,kill_unit,2,2000,1.0,1.0,2.3,1.3,knight,knight,knight,knight,knight\n" +
        "4,map_2,1,10,destroy,1,1500,60,60,1,1,knight,knight,knight,knight,knight\n" +
        "5,map_3,11,20,combo3,1,3000,0,0,0,0,knight,knight,knight,knight,knight\n";

    /// <summary>
    /// Owns its battle, so tests hold it in a using declaration; a failed assertion then still
    /// restores the time scale and tears the battle down.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly BattleFixture Battle;
        public readonly AUIPratice Panel;

        /// <summary>
        /// For grades 1 to 10 the missions come as combo, call, kill and destroy, so skipping 2
        /// lands on the kill mission.
        /// </summary>
        public Run(int iGrade, int iSkipMissions = 0)
        {
            // C# does not let a lambda assign a readonly field, so the panel passes through a
            // local and reaches Panel once the fixture is built.
            AUIPratice? kPanel = null;
            Battle = new BattleFixture(ePlayMode.ePRATICE_MODE, 77, _ =>
            {
                // Only the practice table is swapped; unit rows and texts still come from the
                // default tables.
                var kTables = GameTables.LoadDefault();
                kTables.m_kTables[(int)eTables.ePRATICE] = GameTables.LoadFromTexts(new Dictionary<string, string> { ["practice_data"] = MISSIONS })
                    .GetTable(eTables.ePRATICE);
                AResManager.UseTables(kTables);
                // The text checks below, such as the one for "Combo", depend on this string
                // column.
                AResManager.ms_iStringCol = 2;
                // The grade is in place before the panel is built, because it decides which
                // missions the panel gets.
                AUserData.I.UserGrade = iGrade;
                kPanel = APraticeBuilder.Build();
            });
            Panel = kPanel!;
            // Tests therefore begin one step into the run, with the first mission already set.
            Battle.Step();
            for (var i = 0; i < iSkipMissions; i++) FinishMission();
        }

        public ABattleManager Manager => Battle.Manager;

        /// <summary>
        /// The team's list includes its castle, which is filtered out here. ToList takes a
        /// snapshot, so killing a unit does not disturb what the caller holds.
        /// </summary>
        public List<IUnit> Enemies() => Manager.GetTeamUnits(1).Where(static u => !u.IsBuilding()).ToList();

        /// <summary>Meets the current goal, waits for the pause and taps on.</summary>
        public void FinishMission()
        {
            // The limit of twenty turns a goal that never counts into a failed assertion instead
            // of an endless loop.
            for (var i = 0; i < 20 && Panel.CompletedCount < Panel.TargetCount; i++) Count();
            Assert.True(Panel.CompletedCount >= Panel.TargetCount, "goal met in " + Panel.m_stMissionID);
            Assert.True(Battle.RunUntil(Panel.IsPaused, 3f), "paused after the goal");
            Panel.OnTouchBackImage();
            Battle.Step();
        }

        /// <summary>
        /// Makes one piece of progress for the current mission by the shortest route, so
        /// FinishMission works for whichever kind is up.
        /// </summary>
        private void Count()
        {
            switch (Panel.m_eMissionType)
            {
                // A move of exactly the target size is the smallest that counts.
                case eMissionType.eCOMBO: Panel.DoneCombo(Panel.m_iTargetCombo); break;
                case eMissionType.eCALL_UNIT: Manager.SpawnUnit(0, 0, 1, AResManager.GetUnitData("knight")!, 0); break;
                // The death is reported straight to the panel, so no enemy has to be on the field.
                case eMissionType.eKILL_UNIT: Panel.DoneKillUnit(1, AResManager.GetUnitData("knight")!); break;
                default:
                    // Far more damage than the castle's 1500 hit points; the step after it lets
                    // the battle handle the fall.
                    Battle.Right.SetDamage(100000, Vector3.Zero, null, null);
                    Battle.Step();
                    break;
            }
        }

        public void Dispose()
        {
            // The time scale is global and a test may end during a pause, which would leave the
            // next test standing still.
            Time.TimeScale = 1f;
            Battle.Dispose();
        }
    }

    /// <summary>
    /// Grade 10 checks that the upper bound of a range is included. It gets the same four missions
    /// as grade 1, but more enemies may live at once, 7 against 4.
    /// </summary>
    [Theory]
    [InlineData(1, 4, "map_2", 4)]
    [InlineData(10, 4, "map_2", 7)]
    [InlineData(15, 1, "map_3", 8)]
    public void TheGradePicksItsMissionsInTableOrder(int iGrade, int iMissions, string stMap, int iMaxEnemies)
    {
        using var kRun = new Run(iGrade);
        Assert.Equal(iMissions, kRun.Panel.m_kListMission.Count);
        Assert.Equal(stMap, kRun.Panel.GetMap());
        Assert.Equal(iMaxEnemies, kRun.Panel.MaxSpawnUnit);
        Assert.Equal(0, kRun.Panel.m_iMissionIndex);
        Assert.Equal("ROUND 1/" + iMissions, kRun.Panel.m_kTxtRound!.Value);
        // the field starts the first mission with its castle HP, not the castle level's
        Assert.Equal(3000, kRun.Battle.Left.GetMaxHP());
        Assert.Equal(3000, kRun.Battle.Right.GetCurHP());
    }

    [Fact]
    public void WithNoMissionForTheGradeTheRunEndsAtOnceAndKeepsNoRecord()
    {
        using var kRun = new Run(50);
        Assert.Empty(kRun.Panel.m_kListMission);
        // With no mission to name a map, map_1 is the fallback.
        Assert.Equal("map_1", kRun.Panel.GetMap());
        Assert.True(kRun.Panel.m_fFinishTime >= 0, "finished");
        // A record of 0 means that none is kept. False asks for the week's record and true for the
        // day's.
        Assert.Equal(0f, AConfig.GetPraticeRecord(false));
        Assert.Equal(0f, AConfig.GetPraticeRecord(true));
    }

    [Fact]
    public void AComboMissionCountsBigEnoughMovesThenStopsTheGameUntilATap()
    {
        using var kRun = new Run(1);
        var kPanel = kRun.Panel;
        Assert.Equal(eMissionType.eCOMBO, kPanel.m_eMissionType);
        // The target comes from the mission's ID, combo5.
        Assert.Equal(5, kPanel.m_iTargetCombo);
        Assert.StartsWith("5", kPanel.m_kTxtTarget!.Value);
        Assert.EndsWith("Combo", kPanel.m_kTxtTarget.Value);
        Assert.True(kPanel.m_kTxtMission!.GameObject.ActiveSelf, "the mission's description is up");
        kRun.Battle.StepSeconds(5.1f);
        Assert.False(kPanel.m_kTxtMission.GameObject.ActiveSelf, "and gone after five seconds");

        // A move of 4 is below the target and counts nothing. The moves of 5 and 7 count one each,
        // so size beyond the target earns no extra.
        kPanel.DoneCombo(4);
        Assert.Equal(0, kPanel.CompletedCount);
        kPanel.DoneCombo(5);
        kPanel.DoneCombo(7);
        Assert.Equal("2/2", kPanel.m_kTxtCount!.Value);
        // the pause waits half a second; a move in between still counts
        kRun.Battle.StepSeconds(0.3f);
        Assert.False(kPanel.IsPaused());
        // The count may pass its target: this move makes 3 of 2.
        kPanel.DoneCombo(6);
        Assert.Equal(3, kPanel.CompletedCount);
        // 0.6 s after the goal was met, past the half second wait.
        kRun.Battle.StepSeconds(0.3f);
        Assert.True(kPanel.IsPaused());
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(kRun.Manager.IsControlable());
        Assert.Equal("Mission complete! Tap to go on to the next mission.", kPanel.m_kTxtMission.Value);

        // nothing moves while the game stands
        var fClock = ABattleManager.Screen!.GetRemainPlaySec();
        // Both the match clock and the fixed step counter are compared, so the pause has to stop
        // the simulation and not just the display.
        var iFixed = Engine.Current.Time.FixedStepCount;
        kRun.Battle.StepSeconds(2f);
        Assert.Equal(fClock, ABattleManager.Screen.GetRemainPlaySec());
        Assert.Equal(iFixed, Engine.Current.Time.FixedStepCount);

        kPanel.OnTouchBackImage();
        Assert.False(kPanel.IsPaused());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(eMissionType.eCALL_UNIT, kPanel.m_eMissionType);
        Assert.Equal("0/2", kPanel.m_kTxtCount.Value);
        Assert.Equal("ROUND 2/4", kPanel.m_kTxtRound!.Value);
    }

    [Fact]
    public void ACallMissionCountsOnlyTheOwnSpawns()
    {
        using var kRun = new Run(1, iSkipMissions: 1);
        var kRow = AResManager.GetUnitData("knight")!;
        // An enemy spawn and a large combo are tried first; neither belongs to this mission, so
        // the count stays at 0.
        kRun.Manager.SpawnUnit(0, 1, 1, kRow, 0);
        kRun.Panel.DoneCombo(9);
        Assert.Equal(0, kRun.Panel.CompletedCount);
        kRun.Manager.SpawnUnit(0, 0, 1, kRow, 0);
        Assert.Equal(1, kRun.Panel.CompletedCount);
    }

    [Fact]
    public void AKillMissionSendsCappedWavesCountsEnemyDeathsAndHealsTheEnemyCastle()
    {
        using var kRun = new Run(1, iSkipMissions: 2);
        var kManager = kRun.Manager;
        Assert.Equal(eMissionType.eKILL_UNIT, kRun.Panel.m_eMissionType);
        Assert.Equal(2000, kRun.Battle.Right.GetMaxHP());
        Assert.Equal(0, kManager.GetSpawnUnitCount(1));
        // Waves wait exactly one second here, and 1.02 s lets just the first one through.
        kRun.Battle.StepSeconds(1.02f);
        // 2.3 units make three, at the level of the grade
        Assert.Equal(3, kManager.GetSpawnUnitCount(1));
        // The player's grade is 1, so the enemies must have a level 1 knight's hit points.
        var iLevel1HP = AUserUnit.GetHP(AResManager.GetUnitData("knight")!, 1);
        Assert.All(kRun.Enemies(), u => Assert.Equal(iLevel1HP, ((ACharacter)u).m_iMaxHP));
        // the next wave stops at the cap of four living enemies
        kRun.Battle.StepSeconds(1.02f);
        // Three living enemies and a wave of three would make six, but grade 1 allows four.
        Assert.Equal(4, kManager.GetSpawnUnitCount(1));
        kRun.Battle.StepSeconds(3f);
        Assert.True(kManager.GetSpawnUnitCount(1) <= 4);

        kRun.Enemies()[0].SetDie();
        Assert.Equal(1, kRun.Panel.CompletedCount);

        // In this mission the enemy castle cannot be brought down: one step after a deadly blow it
        // has its full 2000 again.
        kRun.Battle.Right.SetDamage(100000, Vector3.Zero, null, null);
        kRun.Battle.Step();
        Assert.Equal(2000, kRun.Battle.Right.GetCurHP());
    }

    [Fact]
    public void SkillPointsGrowOnlyInTheDestroyMissionWhereTheFallenCastleCounts()
    {
        // Skipping one mission starts the test in the call mission, where two seconds must earn no
        // skill points.
        using var kRun = new Run(1, iSkipMissions: 1);
        var kManager = kRun.Manager;
        kRun.Battle.StepSeconds(2f);
        Assert.Equal(0f, kManager.SkillPoint);

        kRun.FinishMission();
        kRun.FinishMission();
        Assert.Equal(eMissionType.eDESTROY, kRun.Panel.m_eMissionType);
        kRun.Battle.StepSeconds(2f);
        // Two seconds bring about two points, with a little slack for the step size.
        Assert.True(kManager.SkillPoint > 1.9f, "skill points " + kManager.SkillPoint);

        kRun.Battle.Right.SetDamage(100000, Vector3.Zero, null, null);
        kRun.Battle.Step();
        Assert.True(kRun.Battle.Right.GetCurHP() <= 0, "the castle falls");
        Assert.Equal(1, kRun.Panel.CompletedCount);
        // The fallen castle completes the mission and the battle itself goes on, so the usual
        // pause can follow.
        Assert.False(kManager.IsGameOver());
        Assert.True(kRun.Battle.RunUntil(kRun.Panel.IsPaused, 1.5f));
        // the run's summary follows: its time, the missions done and the records
        Assert.StartsWith("All missions complete! Tap to finish.\nTime ", kRun.Panel.m_kTxtMission!.Value);
        Assert.Contains("best this week", kRun.Panel.m_kTxtMission.Value);
    }

    [Fact]
    public void LosingTheOwnCastleClearsTheFieldButKeepsTheCount()
    {
        using var kRun = new Run(1, iSkipMissions: 2);
        kRun.Battle.StepSeconds(1.02f);
        kRun.Enemies()[0].SetDie();
        Assert.Equal(1, kRun.Panel.CompletedCount);
        // The enemy castle is hurt as well, so that its return to 2000 below proves that both
        // castles are restored.
        kRun.Battle.Right.SetDamage(500, Vector3.Zero, null, null);

        kRun.Battle.Left.SetDamage(100000, Vector3.Zero, null, null);
        kRun.Battle.Step();
        Assert.Equal(2000, kRun.Battle.Left.GetCurHP());
        Assert.Equal(2000, kRun.Battle.Right.GetCurHP());
        Assert.Equal(0, kRun.Manager.GetSpawnUnitCount(1));
        Assert.Equal(1, kRun.Panel.CompletedCount);
        Assert.False(kRun.Manager.IsGameOver());
    }

    [Fact]
    public void TheLastTapStoresTheClockAsTheDayAndWeekRecords()
    {
        using var kRun = new Run(1);
        // A very slow week record is set and the day is left empty, so one run covers both
        // replacing a record and filling an empty one.
        AConfig.SetPraticeRecord(false, 9999f);
        for (var i = 0; i < 4; i++) kRun.FinishMission();
        var t = kRun.Panel.m_fFinishTime;
        Assert.True(t > 0);
        Assert.Equal(t, AConfig.GetPraticeRecord(false));
        Assert.Equal(t, AConfig.GetPraticeRecord(true));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    // finished in, week record, day record → week, day
    [InlineData(95.4f, 120f, 0f, 95.4f, 95.4f)]
    [InlineData(95.4f, 90f, 0f, 90f, 95.4f)]
    [InlineData(95.4f, 0f, 80f, 95.4f, 80f)]
    [InlineData(95.4f, 95.4f, 95.4f, 95.4f, 95.4f)]
    public void ARecordIsReplacedWhenEmptyOrSlower(float t, float fWeek, float fDay, float fWeekAfter, float fDayAfter)
    {
        using var kHost = new GameTestHost(bLoadTables: false);
        // A 0 in the data means no earlier record, so nothing is stored for it.
        if (fWeek > 0) AConfig.SetPraticeRecord(false, fWeek);
        if (fDay > 0) AConfig.SetPraticeRecord(true, fDay);
        // A lower time is better, and the two records are judged apart: 95.4 against a week of 90
        // and an empty day leaves the week alone and fills the day.
        AUIPratice.KeepRecord(t);
        Assert.Equal(fWeekAfter, AConfig.GetPraticeRecord(false));
        Assert.Equal(fDayAfter, AConfig.GetPraticeRecord(true));
    }

    [Fact]
    public void LeavingDuringThePauseDoesNotFreezeWhatComesNext()
    {
        using var kRun = new Run(1);
        // Two moves of 5 meet the combo mission's goal of two, which brings on the pause.
        kRun.Panel.DoneCombo(5);
        kRun.Panel.DoneCombo(5);
        Assert.True(kRun.Battle.RunUntil(kRun.Panel.IsPaused, 1f));
        GameObject.DestroyImmediate(kRun.Panel.GameObject);
        // This has to be read before Run is disposed, since Dispose sets the scale to 1 itself and
        // would hide a panel that left it at 0.
        Assert.Equal(1f, Time.TimeScale);
    }
}
