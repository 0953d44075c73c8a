namespace VaultRunner;

/// <summary>Unlock-condition tests kept with the data subsystem; nothing creates or calls it.</summary>
public sealed class ConditionManager : SceneSingleton<ConditionManager>
{
    private PlayerModel? curPlayer;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    public PlayerModel? CurPlayer => curPlayer;

    public bool ConditionJudge(int type, int num) => type == 1;

    public bool ConditionJudge(int type, int[] nums) => true;

    public bool OpenInstantly() => true;
}
