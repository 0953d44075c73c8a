namespace VaultRunner;

/// <summary>The bean-to-coin power-up. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Bean2Coin : Colliable
{
    public int type;
}
