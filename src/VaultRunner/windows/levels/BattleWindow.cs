using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The level-select tab of the home screen: the player's total stars, the one-off energy box and
/// the level list (its layout's <see cref="MapScrollViewControl"/>). Parked, not destroyed, on a tab
/// switch; destroyed when the home window hides, so the list is built once per showing of home.
/// </summary>
public sealed class BattleWindow : BaseWindow
{
    private PlayerModel? curPlayer;
    private Text? starCount;
    private Button? energyBox;

    public BattleWindow()
    {
        alwaysSet = true;
        selfType = WindowType.Work;
        sceneType = ScenesType.HomeScene;
        selfName = WindowName.BattleWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        energyBox = FindChild<Button>("TopRoot/Energy66");
        starCount = FindChild<Text>("TopRoot/StarBg/StarCount");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        energyBox?.OnClick.AddListener(OpenEnergyBox);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
        // a level tap is taken again from here on
        TempStoreManager.Instance.IsClickEnterLevel = false;
    }

    public void RefreshUI()
    {
        if (curPlayer is null)
        {
            return;
        }
        if (starCount is not null)
        {
            starCount.Value = curPlayer.GetAllStar().ToString(CultureInfo.InvariantCulture);
        }
        energyBox?.SceneObject.SetActive(!curPlayer.CurEnergyBoxGet);
    }

    /// <summary>The box runs the action after its grant; the button never comes back for this player record.</summary>
    private void OpenEnergyBox() =>
        WindowManager.Instance.OpenWindow(WindowName.EnergyBoxWindow, (Action)HideEnergyBox);

    private void HideEnergyBox()
    {
        // the box may grant after the home window, and this window with it, went away
        if (EngineObject.IsAlive(energyBox))
        {
            energyBox!.SceneObject.SetActive(false);
        }
    }
}
