Console.WriteLine("VaultRunner content builder");
