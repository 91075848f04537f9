/*
 * Checks a tables folder and writes each problem with its file and line. Run creates a CheckRun,
 * whose CheckAll first loads every catalogued table through GameTables.LoadOne, with an Observer
 * turning loader events into reports. Tables that load are kept in m_kLoaded together with the
 * line of each key. The later checks compare rows with other tables through that dictionary, so
 * loading has to come first. A check whose table is absent is skipped, which keeps one missing
 * file from causing a report for each reference to it.
 */
using System.Text.Json;
using Vantorel.Core.Tables;

namespace Vantorel.Core.Tools;

/// <summary>Loads every table exactly as the game does and reports what would break the game:
/// missing files, bad headers, duplicate keys, unreadable numbers and references to rows that do not exist.</summary>
public static class TableChecker
{
    /// <summary>
    /// Compared with the distinct, known units of a stage, not with its filled columns.
    /// </summary>
    private const int MinStageUnits = 5;
    private const string StarterFile = "starter.json";

    /// <summary>Writes one "file:line: message" per problem and answers the number of problems (0 = fine).</summary>
    public static int Run(string dir, TextWriter output)
    {
        var kRun = new CheckRun(dir, output);
        kRun.CheckAll();
        output.WriteLine(kRun.Problems == 0 ? "tables ok" : $"{kRun.Problems} problem(s)");
        return kRun.Problems;
    }

    /// <summary>
    /// Holds the state of a single run, the loaded tables and the problem count, so each call of
    /// Run starts from zero.
    /// </summary>
    private sealed class CheckRun(string stDir, TextWriter kOutput)
    {
        /// <summary>
        /// A slot is present only if its table loaded; the checks read absence as "cannot tell",
        /// not as an error.
        /// </summary>
        private readonly Dictionary<eTables, LoadedTable> m_kLoaded = new();

        public int Problems { get; private set; }

        private string PathOf(string stFile) => Path.Combine(stDir, stFile);

        private void Report(string stFile, int iLine, string stMessage)
        {
            Problems++;
            kOutput.WriteLine($"{PathOf(stFile)}:{iLine}: {stMessage}");
        }

        public void CheckAll()
        {
            var kLog = new List<string>();
            // Log lines written during loading go to a list that is not printed; the problems
            // reach the output through Report instead.
            using (TableLog.Capture(kLog))
            {
                foreach (var kInfo in TableCatalogue.Tables) LoadTable(kInfo);
                CheckCountries();
            }
            CheckUnits();
            CheckBattleModes();
            CheckLevelUps();
            CheckShop();
            CheckAi();
            CheckScores();
            CheckAchievements();
            CheckSkills();
            CheckStages();
            CheckPractice();
            CheckStarter();
        }

        private void LoadTable(TableInfo kInfo)
        {
            var stFile = kInfo.FileName + ".csv";
            var stPath = PathOf(stFile);
            if (!File.Exists(stPath))
            {
                Report(stFile, 0, "missing table file");
                return;
            }
            var kObserver = new Observer(this, kInfo, stFile);
            try
            {
                // The source ignores the name it is asked for and reads the path already checked
                // above. A null result leaves the slot absent.
                var kTable = GameTables.LoadOne(kInfo, _ => File.ReadAllBytes(stPath), kObserver);
                if (kTable != null) m_kLoaded[kInfo.Slot] = new LoadedTable(kInfo, stFile, kTable, kObserver.Lines);
            }
            catch (InvalidDataException e)
            {
                // The loader throws when no record is accepted as a type row. Catching it here
                // lets the remaining tables still be checked.
                Report(stFile, 1, "no type row: " + e.Message);
            }
        }

        private void CheckCountries()
        {
            var stFile = TableCatalogue.CountryList + ".csv";
            var stPath = PathOf(stFile);
            if (!File.Exists(stPath))
            {
                Report(stFile, 0, "missing country list");
                return;
            }
            var kList = CountryList.Load(File.ReadAllBytes(stPath), (iLine, stMessage) => Report(stFile, iLine, stMessage));
            if (kList.Count == 0) Report(stFile, 1, "the country list has no countries");
        }

        private sealed class Observer(CheckRun kRun, TableInfo kInfo, string stFile) : ITableLoadObserver
        {
            /// <summary>
            /// Line of the first row for each key. It serves the duplicate message and later gives
            /// LoadedTable its line numbers.
            /// </summary>
            public readonly Dictionary<string, int> Lines = new();

            public void OnHeaderRejected(int iLine) =>
                kRun.Report(stFile, iLine, "record skipped: not a type row (a named cell follows an empty one)");

            /// <summary>
            /// Compares the accepted header with the column enumeration, cell by cell. The tests
            /// are chained with else, so a column gets one report at most: a wrong type hides a
            /// wrong name.
            /// </summary>
            public void OnHeader(int iLine, CsvRecord kRecord)
            {
                for (var i = 0; i < kInfo.ColumnCount; i++)
                {
                    var stActual = i < kRecord.Count ? kRecord.GetString(i) : string.Empty;
                    var stExpected = kInfo.ColumnNames[i];
                    // An empty cell has no first character to take a type from, so it is treated
                    // as STRING; indexing it would throw.
                    var eActual = stActual.Length == 0 ? ICSVTable.eType.STRING : ICSVTable.TypeOf(stActual[0]);
                    var eExpected = kInfo.ColumnType(i);
                    // Tested before the type, because the mark takes the place of the first
                    // character, which would otherwise be reported as a plain type mismatch.
                    if (i == 0 && stActual.StartsWith('\uFEFF'))
                        kRun.Report(stFile, iLine, $"byte-order mark before the header: column 0 '{stExpected}' reads as text");
                    else if (eActual != eExpected)
                        kRun.Report(stFile, iLine, $"column {i} '{stActual}' declares {eActual}, {kInfo.Columns.Name}.{stExpected} is {eExpected}");
                    else if (stActual != stExpected)
                        kRun.Report(stFile, iLine, $"column {i} is named '{stActual}', expected '{stExpected}'");
                }
                // Blank cells past the last column, as left by trailing delimiters, pass without a
                // report.
                for (var i = kInfo.ColumnCount; i < kRecord.Count; i++)
                    if (!kRecord.GetBytes(i).IsEmpty)
                        kRun.Report(stFile, iLine, $"extra column {i} '{kRecord.GetString(i)}' beyond the {kInfo.ColumnCount} columns is ignored");
            }

            public void OnRow(int iLine, string stKey, bool bDuplicate)
            {
                // Lines[stKey] is present here because the loader flags a key as duplicate only
                // after an earlier row reserved it, and that row was recorded by the branch below.
                if (bDuplicate)
                    kRun.Report(stFile, iLine, $"duplicate key '{stKey}' (first at line {Lines[stKey]}); this row is dropped");
                else
                    Lines[stKey] = iLine;
            }

            public void OnBadNumber(int iLine, int iColumn, ICSVTable.eType eType, string stText) =>
                kRun.Report(stFile, iLine, $"{kInfo.ColumnNames[iColumn]}: '{stText}' is not a valid {eType}; reads as 0");

            public void OnUnterminatedQuote(int iLine) =>
                kRun.Report(stFile, iLine, "quoted cell never closed; the record is lost");
        }

        private sealed record LoadedTable(TableInfo Info, string File, ACSVTableDic<string> Table, Dictionary<string, int> Lines)
        {
            /// <summary>
            /// Joins the cells with their line numbers and sorts by line, so reports follow the
            /// file and CheckStages can compare neighbouring rows. A key with no recorded line gets
            /// 0. The query runs again on each enumeration.
            /// </summary>
            public IEnumerable<(int Line, string Key, ICSVTable.tagValue[] Row)> Rows =>
                Table.m_pkLines.Select(kv => (Lines.GetValueOrDefault(kv.Key), kv.Key, kv.Value)).OrderBy(r => r.Item1);
        }

        private LoadedTable? Get(eTables eSlot) => m_kLoaded.GetValueOrDefault(eSlot);

        /// <summary>
        /// Answers true when the unit table did not load, so that its absence does not turn each
        /// unit reference into a problem.
        /// </summary>
        private bool HasUnit(string stKey) => Get(eTables.eUNIT)?.Table.ContainsKey(stKey) ?? true;

        // Texts are looked up lower-cased, as the game's text lookup does.
        private void CheckText(LoadedTable kTable, int iLine, string stWhat, string stTextId)
        {
            var kStrings = Get(eTables.eSTRING);
            // An empty text id is accepted, as is any id when the string table did not load.
            if (kStrings == null || stTextId.Length == 0) return;
            if (!kStrings.Table.ContainsKey(stTextId.ToLowerInvariant()))
                Report(kTable.File, iLine, $"{stWhat}: text id '{stTextId}' is missing from {TableCatalogue.StringTable}");
        }

        private void CheckUnitRef(LoadedTable kTable, int iLine, string stColumn, string stUnit)
        {
            // Empty means no unit in that column and is accepted.
            if (stUnit.Length == 0 || HasUnit(stUnit)) return;
            // Reached only when the unit table is loaded, so the second lookup is a real one:
            // "Orc" gets the hint if "orc" exists.
            var stHint = HasUnit(stUnit.ToLowerInvariant()) ? " (unit keys are lower case)" : string.Empty;
            Report(kTable.File, iLine, $"{stColumn}: unknown unit '{stUnit}'{stHint}");
        }

        private void CheckUnits()
        {
            if (Get(eTables.eUNIT) is not { } kUnits) return;
            foreach (var (iLine, _, pkRow) in kUnits.Rows)
            {
                CheckText(kUnits, iLine, nameof(TblUnit.s_Name), pkRow.GetStr(TblUnit.s_Name));
                var stTribe = pkRow.GetStr(TblUnit.s_Tribe);
                // eMAX is the answer for a name that matches no tribe. A known tribe name doubles
                // as a text id, so it is looked up only in the other branch and an unknown one is
                // reported once.
                if (GameTables.GetUnitTribeENum(stTribe) == eUnitTribe.eMAX)
                    Report(kUnits.File, iLine, $"{nameof(TblUnit.s_Tribe)}: unknown tribe '{stTribe}'");
                else
                    CheckText(kUnits, iLine, nameof(TblUnit.s_Tribe), stTribe);
                var iTier = pkRow.GetInt(TblUnit.i_Tier);
                if (iTier is < 1 or > 3) Report(kUnits.File, iLine, $"{nameof(TblUnit.i_Tier)}: {iTier} is not 1, 2 or 3");
                var iColor = pkRow.GetInt(TblUnit.i_Color);
                if (iColor is < 1 or > 5) Report(kUnits.File, iLine, $"{nameof(TblUnit.i_Color)}: {iColor} is not 1 to 5");
                if (pkRow.GetInt(TblUnit.i_Cost) <= 0) Report(kUnits.File, iLine, $"{nameof(TblUnit.i_Cost)}: must be above 0");
            }
        }

        private void CheckBattleModes()
        {
            if (Get(eTables.eBATTLE_MODE) is not { } kModes) return;
            var kRewards = Get(eTables.eREWARD);
            foreach (var (iLine, _, pkRow) in kModes.Rows)
            {
                CheckText(kModes, iLine, nameof(TblBattleMode.s_Name), pkRow.GetStr(TblBattleMode.s_Name));
                var stBox = pkRow.GetStr(TblBattleMode.s_WinBox);
                // An empty box name is accepted, and without the reward table there is nothing to
                // compare with.
                if (stBox.Length > 0 && kRewards != null && !kRewards.Table.ContainsKey(stBox))
                    Report(kModes.File, iLine, $"{nameof(TblBattleMode.s_WinBox)}: unknown box '{stBox}' (not in reward_data)");
            }
        }

        private void CheckLevelUps()
        {
            if (Get(eTables.eLEVEL_UP) is not { } kLevels) return;
            // Starts at 2 because a row prices the step up to its level, and includes MaxLevel
            // itself. Keys are plain digits, so the number is formatted with the invariant
            // culture.
            for (var iLevel = 2; iLevel <= Formulas.UnitFormulas.MaxLevel; iLevel++)
                if (!kLevels.Table.ContainsKey(iLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                    Report(kLevels.File, 1, $"no row for level {iLevel}: that level-up would have no price");
        }

        private void CheckShop()
        {
            if (Get(eTables.eSHOP) is not { } kShop) return;
            foreach (var (iLine, stKey, pkRow) in kShop.Rows)
                if (pkRow.GetStr(TblShop.s_Type) == "box")
                    CheckText(kShop, iLine, "box description", stKey + "_info");
        }

        private void CheckAi()
        {
            if (Get(eTables.eAI) is not { } kAi) return;
            // The same enum member reads the cell and names the column in the report.
            TblAI[] kUnitCols = [TblAI.s_Unit1, TblAI.s_Unit2, TblAI.s_Unit3, TblAI.s_Unit4, TblAI.s_Unit5];
            foreach (var (iLine, _, pkRow) in kAi.Rows)
                foreach (var eCol in kUnitCols)
                    CheckUnitRef(kAi, iLine, eCol.ToString(), pkRow.GetStr(eCol));
        }

        private void CheckScores()
        {
            if (Get(eTables.eSCORE) is not { } kScore) return;
            foreach (var stKey in new[] { TableCatalogue.ScoreDropKey, TableCatalogue.ScoreComboKey })
                if (!kScore.Table.ContainsKey(stKey))
                    Report(kScore.File, 1, $"no row '{stKey}': cleared gems would score nothing");
        }

        private void CheckAchievements()
        {
            if (Get(eTables.eACHIEVE) is not { } kAchieve) return;
            foreach (var (iLine, _, pkRow) in kAchieve.Rows)
            {
                CheckText(kAchieve, iLine, nameof(TblAcheive.s_Name), pkRow.GetStr(TblAcheive.s_Name));
                var stOpen = pkRow.GetStr(TblAcheive.s_OpenCondition);
                // The condition holds the key of another row in this same table; an empty one is
                // accepted.
                if (stOpen.Length > 0 && !kAchieve.Table.ContainsKey(stOpen))
                    Report(kAchieve.File, iLine, $"{nameof(TblAcheive.s_OpenCondition)}: unknown achievement '{stOpen}'");
            }
        }

        private void CheckSkills()
        {
            if (Get(eTables.eSKILL) is not { } kSkills) return;
            foreach (var (iLine, stKey, _) in kSkills.Rows)
            {
                // A skill has no text column here: its key is the id of its name, and the key plus
                // "_desc" that of its description.
                CheckText(kSkills, iLine, "skill name", stKey);
                CheckText(kSkills, iLine, "skill description", stKey + "_desc");
            }
            // The enum member names are the row keys, so renaming a member changes which row is
            // looked for.
            foreach (var stKey in new[] { nameof(Formulas.eSkillType.skill_castle), nameof(Formulas.eSkillType.skill_power) })
                if (!kSkills.Table.ContainsKey(stKey))
                    Report(kSkills.File, 1, $"no row '{stKey}': its passive value would be 0");
            // eMAX serves as the number of skills. Only a shortfall is reported; extra rows pass.
            if (kSkills.Table.RowCount < (int)Formulas.eSkillType.eMAX)
                Report(kSkills.File, 1, $"{kSkills.Table.RowCount} skills, the game has {(int)Formulas.eSkillType.eMAX}");
        }

        private void CheckStages()
        {
            if (Get(eTables.eSTAGE) is not { } kStages) return;
            // Null when the AI table did not load, which switches off the range check on i_AILine
            // below.
            var iAiRows = Get(eTables.eAI)?.Table.RowCount;
            TblStage[] kUnitCols =
            [
                TblStage.s_Unit1, TblStage.s_Unit2, TblStage.s_Unit3, TblStage.s_Unit4,
                TblStage.s_Unit5, TblStage.s_Unit6, TblStage.s_Unit7, TblStage.s_Unit8,
            ];
            // The lowest int, so the first stage may carry any number above it.
            var iPrevStage = int.MinValue;
            foreach (var (iLine, _, pkRow) in kStages.Rows)
            {
                CheckUnitRef(kStages, iLine, nameof(TblStage.s_RewardUnit), pkRow.GetStr(TblStage.s_RewardUnit));
                CheckUnitRef(kStages, iLine, nameof(TblStage.s_UnitBoss), pkRow.GetStr(TblStage.s_UnitBoss));
                var kDistinct = new HashSet<string>();
                foreach (var eCol in kUnitCols)
                {
                    var stUnit = pkRow.GetStr(eCol);
                    CheckUnitRef(kStages, iLine, eCol.ToString(), stUnit);
                    // Empty, unknown and repeated units do not count: a, a, b, c, d, one unknown
                    // name and two empty cells give 4, which is below 5 and is reported.
                    if (stUnit.Length > 0 && HasUnit(stUnit)) kDistinct.Add(stUnit);
                }
                if (kDistinct.Count < MinStageUnits)
                    Report(kStages.File, iLine, $"only {kDistinct.Count} valid distinct units in s_Unit1..s_Unit8, a line-up needs {MinStageUnits}");
                var iAiLine = pkRow.GetInt(TblStage.i_AILine);
                // Row numbers start at 1: with 20 AI rows, 1 to 20 pass while 0 and 21 are
                // reported.
                if (iAiRows is { } iRows && (iAiLine < 1 || iAiLine > iRows))
                    Report(kStages.File, iLine, $"{nameof(TblStage.i_AILine)}: {iAiLine} names no ai_data row (1 to {iRows})");
                var iStage = pkRow.GetInt(TblStage.i_Stage);
                // Equal numbers fail too: in 3, 5, 5 the second 5 is reported.
                if (iStage <= iPrevStage)
                    Report(kStages.File, iLine, $"{nameof(TblStage.i_Stage)}: {iStage} does not ascend (previous {iPrevStage})");
                // Updated even after a report, so each row is compared with its direct
                // predecessor: in 1, 7, 3, 4 only the 3 is reported.
                iPrevStage = iStage;
            }
        }

        private void CheckPractice()
        {
            if (Get(eTables.ePRATICE) is not { } kPractice) return;
            TblPratice[] kUnitCols = [TblPratice.s_Unit1, TblPratice.s_Unit2, TblPratice.s_Unit3, TblPratice.s_Unit4, TblPratice.s_Unit5];
            foreach (var (iLine, _, pkRow) in kPractice.Rows)
            {
                foreach (var eCol in kUnitCols) CheckUnitRef(kPractice, iLine, eCol.ToString(), pkRow.GetStr(eCol));
                var stMission = pkRow.GetStr(TblPratice.s_MissionID);
                // The cell holds the stem of the text id, so the suffix is added only when there
                // is a stem.
                if (stMission.Length > 0) CheckText(kPractice, iLine, "mission text", stMission + "_desc");
            }
        }

        private void CheckStarter()
        {
            // The starter file lies one folder above the tables and is optional: without it
            // nothing is reported.
            var stPath = Path.Combine(stDir, "..", StarterFile);
            if (!File.Exists(stPath)) return;
            var stFile = Path.Combine("..", StarterFile);
            var stText = File.ReadAllText(stPath);
            JsonDocument kDoc;
            try
            {
                kDoc = JsonDocument.Parse(stText);
            }
            catch (JsonException e)
            {
                // JsonException counts lines from 0, hence the + 1; an unknown line becomes 1.
                Report(stFile, (int)(e.LineNumber ?? 0) + 1, "not valid JSON: " + e.Message);
                return;
            }
            // The elements read from the document are valid only until it is disposed, so the
            // whole check runs inside the using.
            using (kDoc)
                CheckStarterDocument(kDoc.RootElement, stFile, stText);
        }

        private void CheckStarterDocument(JsonElement kRoot, string stFile, string stText)
        {
            int LineOf(string stUnit)
            {
                var iAt = stText.IndexOf("\"" + stUnit + "\"", StringComparison.Ordinal);
                return iAt < 0 ? 1 : stText.AsSpan(0, iAt).Count('\n') + 1;
            }

            // Filled from the cards and read by the deck check, so the cards have to be handled
            // first.
            var kOwned = new HashSet<string>();
            if (!kRoot.TryGetProperty("cards", out var kCards) || kCards.ValueKind != JsonValueKind.Array)
                Report(stFile, 1, "no \"cards\" list");
            else
                foreach (var kCard in kCards.EnumerateArray())
                {
                    // A missing unit and one that is not a string both become empty text and share
                    // one report.
                    var stUnit = kCard.TryGetProperty("unit", out var kUnit) && kUnit.ValueKind == JsonValueKind.String ? kUnit.GetString()! : string.Empty;
                    if (stUnit.Length == 0) Report(stFile, 1, "a card without a unit");
                    else if (!HasUnit(stUnit)) Report(stFile, LineOf(stUnit), $"card: unknown unit '{stUnit}'");
                    else if (!kOwned.Add(stUnit)) Report(stFile, LineOf(stUnit), $"card: unit '{stUnit}' listed twice");
                }

            if (!kRoot.TryGetProperty("decks", out var kDecks) || kDecks.ValueKind != JsonValueKind.Array)
            {
                Report(stFile, 1, "no \"decks\" list");
                return;
            }
            var iDeck = 0;
            foreach (var kDeck in kDecks.EnumerateArray())
            {
                if (kDeck.ValueKind != JsonValueKind.Array)
                {
                    // The increment inside the message prints the current number and then moves
                    // on, since continue skips the one at the end of the loop.
                    Report(stFile, 1, $"deck {iDeck++} is not a list of unit keys");
                    continue;
                }
                var kInDeck = new HashSet<string>();
                var iSlots = 0;
                foreach (var kSlot in kDeck.EnumerateArray())
                {
                    // Counted before empty slots are skipped, so a deck with one unit and four
                    // empty strings still has 5 slots.
                    iSlots++;
                    var stUnit = kSlot.ValueKind == JsonValueKind.String ? kSlot.GetString()! : string.Empty;
                    if (stUnit.Length == 0) continue;
                    if (!HasUnit(stUnit)) Report(stFile, LineOf(stUnit), $"deck {iDeck}: unknown unit '{stUnit}'");
                    else if (!kOwned.Contains(stUnit)) Report(stFile, LineOf(stUnit), $"deck {iDeck}: unit '{stUnit}' is not among the cards");
                    // Not part of the else chain above, so a repeated unit is reported in addition
                    // to being unknown or not owned.
                    if (!kInDeck.Add(stUnit)) Report(stFile, LineOf(stUnit), $"deck {iDeck}: unit '{stUnit}' in two slots");
                }
                if (iSlots != 5) Report(stFile, 1, $"deck {iDeck} has {iSlots} slots, a deck has 5");
                iDeck++;
            }
            // Entries that are not lists were numbered as well, so they count towards the three.
            if (iDeck != 3) Report(stFile, 1, $"{iDeck} decks, an account has 3");
        }
    }
}
