/*
 * Answers the two battle history requests, sending straight on the connection rather than through
 * an AccountCall. Both methods pass KeyHolds first, then read through the store and send one
 * reply. A file reply carries the part count and total size, and nothing is kept between requests,
 * so each part asked for reads the file again.
 */
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Battles.History;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>
/// The kept battles: a list (the account's own, or the top players'), and a kept battle's file part by part. Both
/// are reads beside the writers on the connection's node, asked when a player opens the list; no grain is involved.
/// </summary>
public sealed class BattleListHandler(ServerContext context)
{
    public async ValueTask ListAsync(ClientConnection connection, cli_BATTLE_LIST_REQ request)
    {
        if (!KeyHolds(connection, PacketType.CliBattleListReq, request.MISecretKey))
            return;
        long account = connection.AccountId!.Value;
        var list = request.MEList;
        // Any list value but Top gets the account's own battles. Whatever the options hold, the
        // limit passed is at least 0 for Top and at least 1 for the account's own.
        var entries = list == eBattleList.Top
            ? await context.Store.ReadAsync(tx => BattleHistory.Top(tx, Math.Max(0, context.Options.TopBattlesKept)))
            : await context.Store.ReadAsync(tx => BattleHistory.Mine(tx, account, Math.Max(1, context.Options.BattleHistoryKept)));
        var reply = new srv_BATTLE_LIST_REPLY { MEList = list };
        reply.MKEntries.Add(entries);
        connection.Send(PacketType.SrvBattleListReply, reply);
    }

    public async ValueTask FileAsync(ClientConnection connection, cli_BATTLE_FILE_REQ request)
    {
        if (!KeyHolds(connection, PacketType.CliBattleFileReq, request.MISecretKey))
            return;
        long account = connection.AccountId!.Value;
        var reply = new srv_BATTLE_FILE_REPLY { MEList = request.MEList, MBiId = request.MBiId, MIPart = request.MIPart };
        var file = await context.Store.ReadAsync(tx => BattleHistory.File(tx, request.MEList, account, request.MBiId));
        int parts = file == null ? 0 : BattleHistory.Parts(file.Length);
        if (file == null || request.MIPart < 0 || request.MIPart >= parts)
        {
            reply.MEResult = eResult.ENotFound;
        }
        else
        {
            // The last part may be shorter: were PartBytes 1000, part 2 of a 2500-byte file would
            // start at 2000 and carry 500.
            int from = request.MIPart * BattleHistory.PartBytes;
            reply.MIParts = parts;
            reply.MITotalBytes = file.Length;
            reply.MKBytes = Google.Protobuf.ByteString.CopyFrom(file, from, Math.Min(BattleHistory.PartBytes, file.Length - from));
        }
        connection.Send(PacketType.SrvBattleFileReply, reply);
    }

    /// <summary>
    /// On a mismatch the refusal is already sent from here, so a caller must only return, or the
    /// client gets two answers.
    /// </summary>
    private static bool KeyHolds(ClientConnection connection, PacketType id, int key)
    {
        if (key == connection.SecretKey)
            return true;
        connection.LogLimited(LogLevel.Warning, "battle list request {Id} with a wrong secret key refused", (int)id);
        connection.SendResult(id, eResult.EInvalidLogin);
        return false;
    }
}
