using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

// The four tabs. A switch closes the shown tab window and opens the new one after short waits, under
// a click shield. The switch's routine is held in the window's routine list, so it ends when the
// home window hides: a battle entered meanwhile never gets a tab window opened over it.
public sealed partial class StickWindow
{
    public const float RankWindowDelay = 0.5f;

    private void WireTab(Toggle? toggle, WindowName tab) =>
        toggle?.OnValueChanged.AddListener(on =>
        {
            if (on)
            {
                SwitchTab(tab);
            }
        });

    /// <summary>Closes the shown tab window without destroying it.</summary>
    public void CloseCurWindow()
    {
        if (curOpenWinName != WindowName.NullWindow)
        {
            WindowManager.Instance.CloseWindow(curOpenWinName, false);
        }
    }

    /// <summary>The challenge tab and, a moment later, the rank list; otherwise the level-select tab, when its toggle is shown.</summary>
    public void InitToggleAnime()
    {
        if (toChallenge)
        {
            if (btnToBattle is not null)
            {
                btnToBattle.IsOn = false;
            }
            if (btnToInfinite is not null)
            {
                btnToInfinite.IsOn = true;
            }
            coroutines.Add(UIUtil.RunGlobal(OpenRankLater()));
            return;
        }
        if (btnToBattle is not null && btnToBattle.SceneObject.ActiveSelf)
        {
            // off, then on: the handler runs whether or not the layout had the toggle on
            btnToBattle.IsOn = false;
            btnToBattle.IsOn = true;
        }
    }

    private static IEnumerator OpenRankLater()
    {
        yield return new WaitForSeconds(RankWindowDelay);
        WindowManager.Instance.OpenWindow(WindowName.RankWindow);
    }

    private void SwitchTab(WindowName tab)
    {
        if (tab == curOpenWinName)
        {
            return;
        }
        clickClose?.SceneObject.SetActive(true);
        CloseCurWindow();
        var routine = tab is WindowName.SkinWindow or WindowName.UpgradeWindow ? OpenShopTab(tab) : OpenPlayTab(tab, curOpenWinName != WindowName.NullWindow);
        var handle = UIUtil.RunGlobal(routine);
        if (!handle.IsDone)
        {
            coroutines.Add(handle);
        }
        curOpenWinName = tab;
        if (tab is WindowName.SkinWindow or WindowName.UpgradeWindow)
        {
            btnsOther?.SetActive(false);
        }
    }

    private IEnumerator OpenShopTab(WindowName tab)
    {
        yield return new WaitForSeconds(0.5f);
        WindowManager.Instance.OpenWindow(tab);
        HideClickShield();
    }

    /// <summary>The level-select and challenge tabs wait only when they replace another tab window.</summary>
    private IEnumerator OpenPlayTab(WindowName tab, bool replacing)
    {
        if (replacing)
        {
            yield return new WaitForSeconds(0.3f);
        }
        WindowManager.Instance.OpenWindow(tab);
        yield return new WaitForSeconds(0.2f);
        btnsOther?.SetActive(true);
        HideClickShield();
    }

    private void HideClickShield()
    {
        if (EngineObject.IsAlive(clickClose))
        {
            clickClose!.SceneObject.SetActive(false);
        }
    }
}
