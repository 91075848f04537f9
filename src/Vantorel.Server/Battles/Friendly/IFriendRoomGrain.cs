using Vantorel.Core.Formulas;

namespace Vantorel.Server.Battles.Friendly;

/// <summary>
/// One friendly room, keyed by its code: the host who was dealt the code, the friend who joined with it, and the
/// battles they play together (the first and every rematch). One activation in the whole cluster per code, so a
/// code is never dealt twice while it is good and two nodes never seat two different friends.
/// </summary>
public interface IFriendRoomGrain : IGrainWithStringKey
{
    /// <summary>Takes the code for <paramref name="hostId"/>; false when it is someone else's and still good.</summary>
    Task<bool> CreateAsync(long hostId, int deck);

    /// <summary>Seats the friend and opens the first battle; anything but <see cref="FriendFailure.None"/> (a
    /// <see cref="FriendFailure"/> as its number) changes nothing.</summary>
    Task<int> JoinAsync(long guestId, int deck);

    /// <summary>One side asks to play again; the battle opens when both have asked. A <see cref="FriendFailure"/> number.</summary>
    Task<int> RematchAsync(long accountId);

    /// <summary>The host closes the room, or either side leaves it (a drop too): the other hears that the friend left.</summary>
    Task LeaveAsync(long accountId);
}

/// <summary>How many codes one account may try: a guesser runs out long before it finds a room.</summary>
public interface IFriendGateGrain : IGrainWithIntegerKey
{
    Task<bool> TryJoinAsync();
}
