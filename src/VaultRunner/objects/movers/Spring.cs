namespace VaultRunner;

/// <summary>A spring. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Spring : Colliable
{ }
