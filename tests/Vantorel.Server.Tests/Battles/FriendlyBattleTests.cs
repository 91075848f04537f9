/*
 * Plays friendly battles through a real server, from opening a code to the rematch, and checks
 * that nothing is won or lost. A host's CreateAsync yields the code, the guest's JoinAsync brings
 * both into a room, StartAsync gets them ready and FinishAsync reports and reads the result. Host
 * and guest hold slots 0 and 1. As clients run on separate connections, a ping is awaited where
 * one must be handled before the other. Code expiry and the emote cool-down are passed by moving
 * the server's clock.
 */
using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Server.Tests.Support;

namespace Vantorel.Server.Tests.Battles;

/// <summary>Friendly battles by code and emotes, through a real server with real WebSocket clients.</summary>
public class FriendlyBattleTests
{
    private static async Task<srv_ROOM_COMMAND> Expect(Player p, eRoomCmd cmd)
    {
        var command = await p.Client.ExpectAsync(PacketType.SrvRoomCommand, srv_ROOM_COMMAND.Parser);
        Assert.Equal(cmd, command.MECmd);
        return command;
    }

    /// <summary>
    /// The reason for a refusal is the first value of EFriendFailed. Any other room command, such
    /// as a start that should have been refused, fails in Expect before the cast.
    /// </summary>
    private static async Task<FriendFailure> Refusal(Player p) => (FriendFailure)(await Expect(p, eRoomCmd.EFriendFailed)).MIValues[0];

    /// <summary>
    /// The server answers with the same command it was sent, now carrying the code as a number in
    /// its first value and as text in MStValue.
    /// </summary>
    private static async Task<srv_ROOM_COMMAND> CreateAsync(Player host)
    {
        await host.RoomAsync(eRoomCmd.EFriendCreate, host.SecretKey, 0);
        return await Expect(host, eRoomCmd.EFriendCreate);
    }

    /// <summary>
    /// Takes the code as a number. Success shows as EStartWithUser on both sides, failure as
    /// EFriendFailed to the guest, so the caller picks Expect or Refusal.
    /// </summary>
    private static Task JoinAsync(Player guest, int code) => guest.RoomAsync(eRoomCmd.EFriendJoin, guest.SecretKey, code, 0);

    /// <summary>Both say ready and get the same start, which names the battle friendly.</summary>
    private static async Task<srv_ROOM_COMMAND> StartAsync(Player a, Player b)
    {
        await Expect(a, eRoomCmd.EStartWithUser);
        await Expect(b, eRoomCmd.EStartWithUser);
        await a.RoomAsync(eRoomCmd.EGameReady, 0);
        await a.Client.PingAsync();
        await b.RoomAsync(eRoomCmd.EGameReady, 0);
        var start = await Expect(a, eRoomCmd.EPlayStart);
        Assert.Equal(start, await Expect(b, eRoomCmd.EPlayStart));
        // After the seed and the play time come the computer flag, 0, and the friendly flag, 1. A
        // matchmade start ends after the computer flag, with three values.
        Assert.Equal([0, 1], start.MIValues.Skip(2));
        return start;
    }

    /// <summary>
    /// The sender states its own slot, which lets a test send a false one.
    /// </summary>
    private static Task Emote(Player p, int slot, int emotion) =>
        p.Client.SendAsync(PacketType.ComChatting, new p2p_CHATTING { MDwUserSlotNum = (uint)slot, MDwEmotionNum = (uint)emotion });

    /// <summary>
    /// Reads up to the answer of a ping and keeps the emotes, so an empty list means that none
    /// arrived. Packets of other kinds are consumed as well and can't be expected afterwards.
    /// </summary>
    private static async Task<List<p2p_CHATTING>> EmotesBeforePing(Player p) =>
        [.. (await p.UntilPingAsync()).Where(r => r.Id == (int)PacketType.ComChatting).Select(r => r.Parse(p2p_CHATTING.Parser))];

    /// <summary>
    /// Both reports name a as winner: 0 is the reporter's own win, 1 the opponent's. Neither sets
    /// MIUserSlot, so b's report carries the default 0 too, and slot 0 must still come out as the
    /// winner with no reward, box or trophies.
    /// </summary>
    private static async Task FinishAsync(GameServerFixture game, Player a, Player b)
    {
        game.Clock.Advance(TimeSpan.FromSeconds(181));
        await a.Client.SendAsync(PacketType.CliPlayResultReq, new cli_PLAY_RESULT_REQ { MISecretKey = a.SecretKey, MIWinTeamNum = 0, MIValues = { 1, 0, 0, 0, 0, 0, 0, 0 } });
        await b.Client.SendAsync(PacketType.CliPlayResultReq, new cli_PLAY_RESULT_REQ { MISecretKey = b.SecretKey, MIWinTeamNum = 1, MIValues = { 0, 0, 0, 0, 0, 0, 0, 0 } });
        foreach (var p in new[] { a, b })
        {
            var result = await p.Client.ExpectAsync(PacketType.SrvPlayResultReply, srv_PLAY_RESULT_REPLY.Parser);
            Assert.Equal(0, result.MIWinUserSlot);
            Assert.Equal([0, 0, 0], result.MIValues);
            Assert.Equal((0, 0, ""), (result.MIIncTrophy, result.MIDecTrophy, result.MStRewardBox));
        }
    }

    [Fact]
    public async Task Friends_meet_by_code_play_for_nothing_emote_within_the_cooldown_and_play_again_on_a_new_seed()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var a = await game.NewPlayerAsync();
        await using var b = await game.NewPlayerAsync();
        // Both players are read before and after the two battles. Coins, trophies, experience and
        // play data must all match at the end.
        var before = (await a.ReloadAsync(), await b.ReloadAsync());

        var created = await CreateAsync(a);
        Assert.Equal(FriendlyRules.CodeText(created.MIValues[0]), created.MStValue);
        Assert.Equal(600, created.MIValues[1]);
        // These characters are easily taken for one another when a code is read out or typed.
        Assert.DoesNotContain(created.MStValue, c => "01OIL".Contains(c));

        await JoinAsync(b, created.MIValues[0]);
        var first = await StartAsync(a, b);

        // an emote reaches the other seat once; a second within three seconds, a forged slot and an unknown
        // number do not; after the cool-down the next one does
        await Emote(a, 0, 3);
        await a.Client.PingAsync();
        Assert.Equal([(0u, 3u)], (await EmotesBeforePing(b)).Select(e => (e.MDwUserSlotNum, e.MDwEmotionNum)));
        game.Clock.Advance(TimeSpan.FromSeconds(1));
        await Emote(a, 0, 4);
        // b sits in slot 1 and has sent no emote yet, so this one and the next can't be refused
        // for the cool-down, only for the slot and the number.
        await Emote(b, 0, 1);
        await Emote(b, 1, FriendlyRules.EmoteCount);
        await a.Client.PingAsync();
        await b.Client.PingAsync();
        Assert.Empty(await EmotesBeforePing(b));
        Assert.Empty(await EmotesBeforePing(a));
        // One second has passed since the accepted emote, so this makes the cool-down plus one
        // second. The refused tries in between don't block the next emote.
        game.Clock.Advance(FriendlyRules.EmoteCooldown);
        await Emote(a, 0, 7);
        await a.Client.PingAsync();
        Assert.Equal([7u], (await EmotesBeforePing(b)).Select(e => e.MDwEmotionNum));

        await FinishAsync(game, a, b);

        // A value of 1 asks for a rematch, 0 declines and leaves. The first request is passed on
        // to the friend; the second, from the other seat, starts the new battle in the same way as
        // the first.
        await a.RoomAsync(eRoomCmd.EFriendRematch, 1);
        Assert.Equal([1], (await Expect(b, eRoomCmd.EFriendRematch)).MIValues);
        await b.RoomAsync(eRoomCmd.EFriendRematch, 1);
        var second = await StartAsync(a, b);
        Assert.NotEqual(first.MIValues[0], second.MIValues[0]);
        await FinishAsync(game, a, b);

        var after = (await a.ReloadAsync(), await b.ReloadAsync());
        foreach (var (was, now) in new[] { (before.Item1, after.Item1), (before.Item2, after.Item2) })
            Assert.Equal((was.MIGameMoney, was.MILadderScore, was.MBiExp, was.MKPlayData), (now.MIGameMoney, now.MILadderScore, now.MBiExp, now.MKPlayData));
        Assert.True(game.Audit().Clean);

        // the host leaves: the friend's next rematch hears that it left
        await a.RoomAsync(eRoomCmd.EFriendRematch, 0);
        Assert.Equal([0], (await Expect(b, eRoomCmd.EFriendRematch)).MIValues);
        await b.RoomAsync(eRoomCmd.EFriendRematch, 1);
        Assert.Equal(FriendFailure.FriendLeft, await Refusal(b));
    }

    [Fact]
    public async Task Wrong_expired_full_and_own_codes_are_refused_with_their_reason()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var host = await game.NewPlayerAsync();
        await using var guest = await game.NewPlayerAsync();
        await using var late = await game.NewPlayerAsync();
        int code = (await CreateAsync(host)).MIValues[0];

        // The remainder keeps the guess a possible code: after the highest, CodeCount - 1, it goes
        // round to 0. Just one code is open, so its neighbour is unknown.
        await JoinAsync(guest, (code + 1) % FriendlyRules.CodeCount);
        Assert.Equal(FriendFailure.UnknownCode, await Refusal(guest));
        await JoinAsync(host, code);
        Assert.Equal(FriendFailure.OwnCode, await Refusal(host));
        await guest.RoomAsync(eRoomCmd.EFriendJoin, guest.SecretKey + 1, code, 0);
        Assert.Equal(FriendFailure.Refused, await Refusal(guest));

        // One second past the validity. The reason must be Expired and not UnknownCode, so the
        // server has to tell an old code from one never given out.
        game.Clock.Advance(FriendlyRules.CodeValidity + TimeSpan.FromSeconds(1));
        await JoinAsync(guest, code);
        Assert.Equal(FriendFailure.Expired, await Refusal(guest));

        int fresh = (await CreateAsync(host)).MIValues[0];
        await JoinAsync(guest, fresh);
        // The host's start shows that the guest has taken the second seat. Only then is the third
        // player sure to find the room full.
        await Expect(host, eRoomCmd.EStartWithUser);
        await JoinAsync(late, fresh);
        Assert.Equal(FriendFailure.Full, await Refusal(late));
    }

    [Fact]
    public async Task A_guesser_is_refused_once_its_tries_run_out_and_a_dropped_host_closes_its_code()
    {
        await using var game = await GameServerFixture.StartAsync();
        await using var guesser = await game.NewPlayerAsync();
        var host = await game.NewPlayerAsync();
        int code = (await CreateAsync(host)).MIValues[0];

        var answers = new List<FriendFailure>();
        // Tries the 50 codes after the host's, never the right one. The first ten are looked up
        // and found unknown, the other forty are turned away for their number.
        for (int i = 0; i < 50; i++)
        {
            await JoinAsync(guesser, (code + 1 + i) % FriendlyRules.CodeCount);
            answers.Add(await Refusal(guesser));
        }
        Assert.All(answers.Take(10), a => Assert.Equal(FriendFailure.UnknownCode, a));
        Assert.All(answers.Skip(10), a => Assert.Equal(FriendFailure.TooManyTries, a));
        // even the right code, while the tries are spent
        await JoinAsync(guesser, code);
        Assert.Equal(FriendFailure.TooManyTries, await Refusal(guesser));

        // One minute gives the guesser tries again and is well within the code's life, so the
        // answer below is neither TooManyTries nor Expired.
        game.Clock.Advance(TimeSpan.FromMinutes(1));
        // Counted before the host drops, so the loop can wait for the number to fall. Joining
        // earlier could still find the host in its room.
        int connected = game.Server.ConnectionCount;
        await host.DisposeAsync();
        // a connection stops counting only after its battle business is done
        for (int i = 0; i < 500 && game.Server.ConnectionCount >= connected; i++)
            await Task.Delay(10);
        await JoinAsync(guesser, code);
        Assert.Equal(FriendFailure.FriendLeft, await Refusal(guesser));
    }
}
