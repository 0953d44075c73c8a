using VaultRunner.Player;

if (args.Length > 0 && args[0] == "headless")
{
    return HeadlessMode.Run(args[1..], Console.Out, Console.Error);
}
Console.WriteLine("VaultRunner: the web player is not built yet; run `headless --frames N [--data DIR]`.");
return 0;
