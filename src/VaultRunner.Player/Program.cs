Console.WriteLine("VaultRunner player");
