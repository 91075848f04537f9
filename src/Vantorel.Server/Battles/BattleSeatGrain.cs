namespace Vantorel.Server.Battles;

/// <inheritdoc cref="IBattleSeatGrain"/>
internal sealed class BattleSeatGrain : Grain, IBattleSeatGrain
{
    private long _roomId;

    public Task<long> GetRoomAsync() => Task.FromResult(_roomId);

    public Task SetRoomAsync(long roomId)
    {
        _roomId = roomId;
        return Task.CompletedTask;
    }

    public Task ClearRoomAsync(long roomId)
    {
        if (_roomId == roomId)
            _roomId = 0;
        return Task.CompletedTask;
    }
}
