using System.Text.Json.Nodes;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Commands;

/// <summary>
/// The platform logins: "open_id" carries the host's user id and "platform" the platform number;
/// the reply's "data"."open_id" is the player's own open id, minted at the first login of that
/// identity and the same at every later one. The players a client address makes are paced; the
/// logins of known players never are.
/// </summary>
public static class LoginCommands
{
    public const string HostLogin = "V2_A233_Login_loginGame";
    public const string GameCenterLogin = "V2_GameCenter_Login_loginGame";

    public static CommandTable AddLoginCommands(this CommandTable table) => table
        .Add(BackendPaths.Login, HostLogin, LoginAsync)
        .Add(BackendPaths.Login, GameCenterLogin, LoginAsync);

    private static async Task<CommandReply> LoginAsync(CommandContext context)
    {
        if (context.OpenId.Length == 0)
        {
            return CommandReply.BadField("open_id");
        }
        if (!context.TryInt("platform", out var platform))
        {
            return CommandReply.BadField("platform");
        }
        // each login command is its own identity space: the same user id on two platforms is two players
        var key = OpenIds.LoginKey(context.Cmd, platform, context.OpenId);
        if (await context.Store.FindLoginAsync(key, context.Aborted) is not { } openId)
        {
            // a login under a new name makes a player, with paces of its own: the address's pace bounds them
            var pace = context.AddressNewPlayerPace;
            if (!await context.Store.TakeAddressTurnAsync(context.Address, AddressPaceKind.NewPlayers, context.Clock.GetUtcNow(), pace, context.Aborted))
            {
                return CommandReply.TooFrequent($"more than {pace.Burst} new players at once or one every {pace.Interval.TotalSeconds:0} s from one address");
            }
            openId = await context.Store.LoginAsync(key, context.Aborted);
        }
        return CommandReply.Ok(new JsonObject { ["open_id"] = openId });
    }
}
