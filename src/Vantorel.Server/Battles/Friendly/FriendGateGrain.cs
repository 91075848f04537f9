/*
 * Limits how often one account may try friendly codes, with a token bucket held in the account's
 * grain and built from the options on the first try.
 */
using Vantorel.Server.Handlers;
using Vantorel.Server.Net;

namespace Vantorel.Server.Battles.Friendly;

/// <inheritdoc cref="IFriendGateGrain"/>
internal sealed class FriendGateGrain(ServerContext context) : Grain, IFriendGateGrain
{
    private TokenBucket? _tries;

    public Task<bool> TryJoinAsync()
    {
        var options = context.Options;
        _tries ??= new TokenBucket(options.FriendJoinsPerMinute / 60.0, context.NowMs, options.FriendJoinsBurst);
        return Task.FromResult(_tries.TryTake(context.NowMs));
    }
}
