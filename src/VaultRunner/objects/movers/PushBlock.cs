namespace VaultRunner;

/// <summary>A push block. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class PushBlock : Colliable
{ }
