using System.Text.Json.Serialization;

namespace Vantorel.Balance;

/// <summary>
/// Battles of one bot on one stage with one account (null: the starter account), as a worker process gets them on
/// a line of its input. <see cref="Account"/> is the account as the server sends it, in base 64. With
/// <see cref="Mode"/> (a battle-mode key) the battles are online ones of that mode against the computer instead.
/// </summary>
public sealed record BattleJob(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("stage")] int Stage,
    [property: JsonPropertyName("bot")] string Bot,
    [property: JsonPropertyName("seed")] int Seed,
    [property: JsonPropertyName("battles")] int Battles,
    [property: JsonPropertyName("account")] string? Account = null,
    [property: JsonPropertyName("mode")] string? Mode = null);

/// <summary>One battle's outcome: 0 the bot won, 1 the computer, 2 a draw, −1 cut off; its length; the bot's units by key.</summary>
public sealed record BattleOutcome(
    [property: JsonPropertyName("winner")] int Winner,
    [property: JsonPropertyName("stars")] int Stars,
    [property: JsonPropertyName("seconds")] float Seconds,
    [property: JsonPropertyName("spawns")] Dictionary<string, int> Spawns)
{
    [JsonIgnore]
    public bool Won => Winner == 0;
}

/// <summary>A job's battles, in the order they were played; <see cref="Error"/> when the worker could not play it.</summary>
public sealed record BattleJobResult(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("outcomes")] List<BattleOutcome> Outcomes,
    [property: JsonPropertyName("error")] string? Error = null)
{
    public double WinRate => Outcomes.Count == 0 ? 0 : Outcomes.Count(o => o.Won) / (double)Outcomes.Count;
}
