namespace VaultRunner;

/// <summary>A fixed spike trap. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class NormalStingTrap : Colliable
{ }
