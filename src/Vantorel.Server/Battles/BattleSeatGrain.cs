using Vantorel.Server.Handlers;

namespace Vantorel.Server.Battles;

/// <inheritdoc cref="IBattleSeatGrain"/>
internal sealed class BattleSeatGrain(ServerContext context) : Grain, IBattleSeatGrain
{
    /// <summary>A strike older than this is forgiven: the next leave starts the back-off afresh.</summary>
    public const long StrikesForgottenMs = 3_600_000;

    /// <summary>How long a victim's place in front is kept for its next search.</summary>
    public const long FrontKeptMs = 120_000;

    private long _roomId;
    private bool _known;
    private int _strikes;
    private long _lastStrikeMs;
    private long _backoffUntilMs;
    private long _frontUntilMs;

    public async Task<long> GetRoomAsync()
    {
        if (!_known)
        {
            // a fresh activation: this grain's node died or the server restarted, and a battle started before is in the store
            long accountId = this.GetPrimaryKeyLong();
            _roomId = await context.Store.ReadAsync(tx => RoomRecord.LatestRoomOf(tx, accountId));
            _known = true;
        }
        return _roomId;
    }

    public Task SetRoomAsync(long roomId)
    {
        _roomId = roomId;
        _known = true;
        // matched again: the place in front is used up
        _frontUntilMs = 0;
        return Task.CompletedTask;
    }

    public Task<long> LeftBeforeStartAsync(long nowMs, long backoffMs, long maxBackoffMs)
    {
        _strikes = nowMs - _lastStrikeMs > StrikesForgottenMs ? 1 : Math.Min(_strikes + 1, 30);
        _lastStrikeMs = nowMs;
        long wait = Math.Min(maxBackoffMs, backoffMs << Math.Min(_strikes - 1, 20));
        _backoffUntilMs = Math.Max(_backoffUntilMs, nowMs + wait);
        _frontUntilMs = 0;
        return Task.FromResult(_backoffUntilMs);
    }

    public Task PutInFrontAsync(long nowMs)
    {
        _frontUntilMs = nowMs + FrontKeptMs;
        return Task.CompletedTask;
    }

    public Task<MatchStanding> StandingAsync(long nowMs) => Task.FromResult(new MatchStanding(_backoffUntilMs, _frontUntilMs > nowMs));

    public Task ClearRoomAsync(long roomId)
    {
        if (_roomId == roomId)
            _roomId = 0;
        return Task.CompletedTask;
    }
}
