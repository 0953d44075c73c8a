using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A bean: counted at the touch (also when it then flies in), with the rising bean sound. While
/// bean-to-coin is on it shows its coin sprite and pays as a coin when collected: 10 gold at once
/// and one more coin.
/// </summary>
public class Bean : Pickup
{
    public bool isCoinWay;
    private SpriteRenderer? coinSr;

    protected override float ArriveDistance2 => 0.32f;

    protected override void Awake()
    {
        base.Awake();
        coinSr = Transform.Find("CoinSprite")?.GetComponent<SpriteRenderer>();
        isCoinWay = false;
    }

    protected override void OnTouch()
    {
        if (isCoinWay)
        {
            return;
        }
        BattleDataManager.Instance.BeanNum += 1;
        if (aSource is not null)
        {
            AudioManager.Instance.PlayBeansClip(aSource);
        }
    }

    public override void CollideLogic()
    {
        var shown = (sr?.Enabled ?? false) || (coinSr?.Enabled ?? false);
        if (isCoinWay && shown)
        {
            PlayerCtr.Instance.AddPlayerResource(ResourcesType.Gold, 10);
            BattleDataManager.Instance.CoinNum += 1;
            if (aSource is not null)
            {
                AudioManager.Instance.PlayContinuousClip(aSource, "Coin", "GetCoin");
            }
        }
        HideLook(sr);
        HideLook(coinSr);
        LeaveLists();
        Finish();
    }

    protected override void RemoveFrom(BattleObjManager manager) => manager.beans.Remove(this);

    protected override void RemoveFrom(EndlessManager manager) => manager.Leave(manager.beans, this);

    /// <summary>Shows the bean as a coin (enabled) or as a bean; decides how it pays when collected.</summary>
    public void Turn2Coin(bool enabled)
    {
        if (!functionAvailable)
        {
            return;
        }
        isCoinWay = enabled;
        coinSr?.SceneObject.SetActive(enabled);
        sr?.SceneObject.SetActive(!enabled);
    }

    protected override void Paint(Color colour)
    {
        base.Paint(colour);
        if (coinSr is not null)
        {
            coinSr.Color = BreathPulse.KeepAlpha(colour, coinSr.Color);
        }
    }
}
