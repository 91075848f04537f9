namespace Vantorel.Game;

/// <summary>
/// <see cref="ABattleRandom"/> behind the <see cref="Random"/> interface. It reads the battle's generator at each
/// draw rather than holding one, so a battle seeded after the board was built still draws from its own seed.
/// </summary>
internal sealed class ABattleRandomSource : Random
{
    public override int Next() => ABattleRandom.Current.Next();

    public override int Next(int maxValue) => ABattleRandom.Current.Next(maxValue);

    public override int Next(int minValue, int maxValue) => ABattleRandom.Current.Next(minValue, maxValue);

    public override long NextInt64() => ABattleRandom.Current.NextInt64();

    public override long NextInt64(long maxValue) => ABattleRandom.Current.NextInt64(maxValue);

    public override long NextInt64(long minValue, long maxValue) => ABattleRandom.Current.NextInt64(minValue, maxValue);

    public override double NextDouble() => ABattleRandom.Current.NextDouble();

    public override float NextSingle() => ABattleRandom.Current.NextSingle();

    public override void NextBytes(byte[] buffer) => ABattleRandom.Current.NextBytes(buffer);

    public override void NextBytes(Span<byte> buffer) => ABattleRandom.Current.NextBytes(buffer);

    protected override double Sample() => ABattleRandom.Current.NextDouble();
}
