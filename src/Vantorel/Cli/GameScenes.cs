using Vantorel.Game;
using Vantorel.Platform;

namespace Vantorel.Cli;

/// <summary>Registers every scene the program can open and picks the first one from the options.</summary>
public static class GameScenes
{
    public static int Register(Engine engine, Options o)
    {
        int demo = engine.Scenes.Register(DemoScene.NAME, DemoScene.Build);
        engine.Scenes.Register("board", BoardTestScene.Build);
        if (o.Scene == null) return demo;
        int index = engine.Scenes.IndexOf(o.Scene);
        if (index < 0) throw new UsageException($"no scene '{o.Scene}'");
        return index;
    }

    /// <summary>Every character the game can show, so the fonts load only those.</summary>
    public static string FontCharacters()
    {
        var text = AResManager.GetStringTableCharacters();
        return text + "보석을 모아 전투를 시작하세요! 宝石をそろえて軍勢を呼び出そう!";
    }
}
