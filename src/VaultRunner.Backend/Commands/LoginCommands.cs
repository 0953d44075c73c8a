using System.Text.Json.Nodes;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Commands;

/// <summary>
/// The platform logins: "open_id" carries the host's user id and "platform" the platform number;
/// the reply's "data"."open_id" is the player's own open id, minted at the first login of that
/// identity and the same at every later one.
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
        var openId = await context.Store.LoginAsync(OpenIds.LoginKey(context.Cmd, platform, context.OpenId), context.Aborted);
        return CommandReply.Ok(new JsonObject { ["open_id"] = openId });
    }
}
