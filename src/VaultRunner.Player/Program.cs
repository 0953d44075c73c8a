using VaultRunner.Player;

return WebPlayer.Run(args, new VaultRunnerGame.Factory());
