namespace VaultRunner.Player.Tests;

/// <summary>Tests that load the machine on purpose (<see cref="BusyMachine"/>) run with no other test beside them.</summary>
[CollectionDefinition(BusyMachine.Collection, DisableParallelization = true)]
public sealed class BusyMachineCollection;
