namespace Vantorel.Balance;

/// <summary>How well the bot plays the board: a newcomer, the simulator's usual bot, or a practised player.</summary>
public enum BotSkill
{
    Novice,
    Normal,
    Expert,
}

/// <summary>
/// A kind of player the progression simulator plays: how it plays a battle and how long it plays a day, split into
/// a morning and an evening sitting (the timed boxes get two looks a day), and whether it watches the rewarded ads
/// (the ad box whenever it is ready, the doubled reward of every won stage) out of those minutes.
/// </summary>
public sealed record PlayerProfile(string Name, BotSkill Skill, int MinutesPerDay, bool WatchesAds = true)
{
    public static readonly PlayerProfile Novice = new("novice", BotSkill.Novice, 30);
    public static readonly PlayerProfile Casual = new("casual", BotSkill.Normal, 45);
    public static readonly PlayerProfile Expert = new("expert", BotSkill.Expert, 90);

    public static IReadOnlyList<PlayerProfile> All { get; } = [Novice, Casual, Expert];

    public static PlayerProfile Parse(string name) =>
        All.FirstOrDefault(p => p.Name == name) ?? throw new ArgumentException($"no profile '{name}' (novice, casual or expert)");
}

public static class BotSkills
{
    public static string Name(this BotSkill skill) => skill switch
    {
        BotSkill.Novice => "novice",
        BotSkill.Expert => "expert",
        _ => "normal",
    };

    public static BotSkill Parse(string name) => name switch
    {
        "novice" => BotSkill.Novice,
        "normal" => BotSkill.Normal,
        "expert" => BotSkill.Expert,
        _ => throw new ArgumentException($"no bot '{name}' (novice, normal or expert)"),
    };
}
