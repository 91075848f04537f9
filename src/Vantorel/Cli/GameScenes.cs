using Vantorel.Game;
using Vantorel.Platform;

namespace Vantorel.Cli;

/// <summary>Registers every scene the program can open and picks the first one from the options.</summary>
public static class GameScenes
{
    /// <summary>Registers the scenes; answers what opens the first one, to run once the host is up.</summary>
    public static Action Register(Engine engine, Options o)
    {
        // the game's own scenes first: the boot scene is index 0
        SceneList.Register(engine.Scenes);
        // development scenes
        engine.Scenes.Register(DemoScene.NAME, DemoScene.Build);
        engine.Scenes.Register("board", BoardTestScene.Build);
        engine.Scenes.Register(AHouseAdDemo.NAME, AHouseAdDemo.Build);
        if (o.Replay is { } replay) return () => ReplayFile.OpenWindowed(engine, replay);
        if (o.Bot && !o.BotOnline && o.BattleStage == null && o.PracticeGrade == null)
        {
            // the whole loop by itself: boot, lobby, stage, result, claim, next stage
            return () =>
            {
                ALobbyBot.Start().m_bDoubleWithAd = o.BotAd;
                engine.Scenes.LoadScene(SceneList.BOOT_INDEX);
            };
        }
        if (o.BattleStage is int stage)
        {
            bool bot = o.Bot;
            // a battle saved to a file plays on a seed of its own, so the file plays again the same
            int? seed = o.Seed ?? (o.SaveReplay != null ? Random.Shared.Next(1, int.MaxValue) : null);
            return () => GameScene.StartStageBattle(stage, bot, iSeed: seed);
        }
        if (o.PracticeGrade is int grade)
        {
            bool bot = o.Bot;
            return () => APraticeEntry.StartPraticeBattle(grade, bot);
        }
        if (o.Scene == null) return () => engine.Scenes.LoadScene(SceneList.BOOT_INDEX);
        int index = engine.Scenes.IndexOf(o.Scene);
        if (index < 0)
            throw new UsageException($"no scene '{o.Scene}' (there are: {SceneList.BOOT}, {SceneList.LOBBY}, {SceneList.GAME}, {DemoScene.NAME}, board, {AHouseAdDemo.NAME})");
        return () => engine.Scenes.LoadScene(index);
    }

    /// <summary>Every character the game can show, so the fonts load only those.</summary>
    public static string FontCharacters()
    {
        // the window opens before the game loads its tables, so the glyphs come from the shipped string table
        var tables = AResManager.GetTable(Vantorel.Core.Tables.eTables.eSTRING) != null ? AResManager.GameTables
            : Vantorel.Core.Tables.GameTables.LoadDefault();
        var text = AResManager.GetStringTableCharacters(tables);
        return text + ALodingUIBuilder.LOGO_MAIN + ALodingUIBuilder.LOGO_HANGUL + ALodingUIBuilder.LOGO_JAPAN + "GEMS·LANES·GLORY…" +
               "보석을 모아 전투를 시작하세요! 宝石をそろえて軍勢を呼び出そう!" + AUIDesktopOptionsBuilder.KEY_GLYPHS + DefaultNotices();
    }

    // the built-in server's own notices, which the ticker shows in the player's language
    private static string DefaultNotices()
    {
        var settings = new Vantorel.Server.Hosting.ServerSettings();
        return string.Concat(settings.NoticeKor.Concat(settings.NoticeEng).Concat(settings.NoticeJpn));
    }
}
