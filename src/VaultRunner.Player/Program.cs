/*
 * Hands "headless" runs to HeadlessMode, minus that word, others to WebPlayer.
 */
using VaultRunner.Player;

if (args.Length > 0 && args[0] == "headless")
{
    return HeadlessMode.Run(args[1..], Console.Out, Console.Error);
}
return WebPlayer.Run(args, new VaultRunnerGame.Factory(), Console.Out, Console.Error);
