namespace VaultRunner;

/// <summary>A cell that closes again after the hero passed. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class RefreshBarrier : Colliable
{
    public enum WallType
    {
        Disposable = 0,
        Recycle = 1,
    }

    public WallType wallType;

    public float back2OriTime;
}
