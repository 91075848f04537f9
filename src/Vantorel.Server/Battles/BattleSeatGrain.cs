using Vantorel.Server.Handlers;

namespace Vantorel.Server.Battles;

/// <inheritdoc cref="IBattleSeatGrain"/>
internal sealed class BattleSeatGrain(ServerContext context) : Grain, IBattleSeatGrain
{
    private long _roomId;
    private bool _known;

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
        return Task.CompletedTask;
    }

    public Task ClearRoomAsync(long roomId)
    {
        if (_roomId == roomId)
            _roomId = 0;
        return Task.CompletedTask;
    }
}
