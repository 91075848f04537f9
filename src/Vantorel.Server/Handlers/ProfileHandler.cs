/*
 * Hands the two profile commands to ProfileRules: each method reads the first value of its request
 * and runs the rule inside call.ChangeAsync, which hands back a Refusal or null. NicknameAsync
 * replies in both cases, while IconAsync sends nothing itself and only logs a refusal.
 */
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Handlers;

/// <summary>Nickname and profile icon commands. A refused name is answered with no string value.</summary>
public static class ProfileHandler
{
    public static async ValueTask NicknameAsync(AccountCall call, cli_USER_COMMAND request)
    {
        string? name = ProfileRules.CleanNickname(request.MStValues.Count > 0 ? request.MStValues[0] : null);
        Refusal? refused = name == null ? new Refusal("not 2 to 12 letters, digits or underscores") : null;
        if (name != null)
        {
            try
            {
                refused = await call.ChangeAsync((tx, account) => ProfileRules.Rename(tx, account, name));
            }
            catch (DbException)
            {
                // the unique nickname key: another node's rename won the race
                refused = new Refusal("the name was taken at the same moment");
            }
        }

        // The reply goes out after a refusal too, and the client tells the cases apart by whether
        // MStValues is empty. A null refused means the name passed CleanNickname, so name! cannot
        // be null there.
        var reply = new srv_USER_COMMAND { MECmd = eUserCmd.ESetNickname };
        if (refused != null)
            call.Log(LogLevel.Information, "rename refused: {Reason}", refused);
        else
            reply.MStValues.Add(name!);
        call.Reply(PacketType.SrvUserCommand, reply);
    }

    public static async ValueTask IconAsync(AccountCall call, cli_USER_COMMAND request)
    {
        // A request without values becomes icon 0 and is still judged by SetIcon.
        int icon = request.MIValues.Count > 0 ? request.MIValues[0] : 0;
        var refused = await call.ChangeAsync((tx, account) => ProfileRules.SetIcon(tx, call.Context.Tables, account, icon));
        if (refused != null)
            call.Log(LogLevel.Information, "profile icon refused: {Reason}", refused);
    }
}
