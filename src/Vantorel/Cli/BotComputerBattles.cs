using Packet;
using Vantorel.Core.Tables;
using Vantorel.Game;
using Vantorel.Platform.Diagnostics;
using Vantorel.Server.Battles.Bots;

namespace Vantorel.Cli;

/// <summary>
/// The bots' battles against the computer, played by the game's own bot on the battle code, headless, one at a
/// time (the battle keeps its state in statics): a 180 s battle costs a few hundred milliseconds of one core.
/// </summary>
public sealed class BotComputerBattles : IComputerBattles
{
    private readonly SemaphoreSlim _one = new(1, 1);
    private bool _ready;

    public async Task<PlayedBattle?> PlayAsync(int seed, int modeNum, int playSeconds, tagUserData account, int deck, CancellationToken ct)
    {
        await _one.WaitAsync(ct);
        try
        {
            return await Task.Run(() => Play(seed, modeNum, playSeconds, account, deck), ct);
        }
        finally
        {
            _one.Release();
        }
    }

    private PlayedBattle? Play(int seed, int modeNum, int playSeconds, tagUserData account, int deck)
    {
        if (!_ready)
        {
            var dir = TableSources.FindTablesDirectory() ?? throw new UsageException("no tables folder found");
            AResManager.UseTables(GameTables.LoadFromDirectory(dir));
            _ready = true;
        }
        var setting = ABattleSettings.ComputerBattle(seed, modeNum, playSeconds, account, deck);
        if (setting == null) return null;
        // the bots' battles are many and quiet: only what went wrong reaches the console
        var stdout = Console.Out;
        var level = Log.ConsoleLevel;
        Console.SetOut(TextWriter.Null);
        Log.ConsoleLevel = LogType.Error;
        ABattleReplay.tagResult played;
        try
        {
            played = ABattleReplay.PlayWithBot(setting, seed);
        }
        finally
        {
            Log.ConsoleLevel = level;
            Console.SetOut(stdout);
        }
        if (played.m_kRecord is not { } record) return null;
        var outcome = record.MKOutcome;
        // the play result sends elements 4 to 10 of the board's combo counters
        int[] combos = [.. Enumerable.Range(ANetManager.PLAYED_COMBO_FIRST, ANetManager.PLAYED_COMBO_LAST - ANetManager.PLAYED_COMBO_FIRST + 1)
            .Select(i => i < outcome.MICombos.Count ? outcome.MICombos[i] : 0)];
        return new PlayedBattle(Core.Battles.BattleRecordCodec.Encode(record), outcome.MIWinTeam, combos, ABattleSettings.PlayedAfterStart(record));
    }
}
