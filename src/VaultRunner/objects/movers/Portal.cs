namespace VaultRunner;

/// <summary>A portal. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Portal : Colliable
{ }
