namespace Vantorel.Server.Battles;

/// <summary>Which room an account plays in, keyed by the account: how any node finds the room of a request.</summary>
public interface IBattleSeatGrain : IGrainWithIntegerKey
{
    /// <summary>The account's room, or 0.</summary>
    Task<long> GetRoomAsync();

    Task SetRoomAsync(long roomId);

    /// <summary>Forgets the room if it is still <paramref name="roomId"/>.</summary>
    Task ClearRoomAsync(long roomId);
}
