using VaultRunner.Engine;

namespace VaultRunner;

public abstract partial class BaseWindow
{
    /// <summary>Tweens killed, without completing, when the window closes.</summary>
    public List<Tween> tweeners = new();

    /// <summary>Tween sequences killed, without completing, when the window closes.</summary>
    public List<Sequence> seqs = new();

    /// <summary>The lengths of the open and close clips of the instance's animator.</summary>
    private sealed record WindowClips(float OpenLength, bool HasClose, float CloseLength);

    /// <summary>The animator on the instance root or, when the root has none, on its child "MainRoot".</summary>
    private Animator? FindAnimator()
    {
        var animator = transform!.GetComponent<Animator>();
        return animator ?? transform.Find("MainRoot")?.GetComponent<Animator>();
    }

    /// <summary>
    /// The clips to wait out, or none when the window shows and hides at once: without an animator
    /// or controller, and for a close also with the animator disabled.
    /// </summary>
    private WindowClips? FindClips(bool forClose = false)
    {
        var animator = FindAnimator();
        var controller = animator?.Controller;
        if (controller is null || (forClose && !animator!.Enabled))
        {
            return null;
        }
        var open = controller.Clips.Find(static c => c.Name == "Open");
        var close = controller.Clips.Find(static c => c.Name == "Close");
        return new WindowClips(open?.Length ?? 0, close is not null, close?.Length ?? 0);
    }

    private void SetCloseParameter(bool value) => FindAnimator()?.SetBool("Close", value);

    private void KillTweens()
    {
        foreach (var tween in tweeners)
        {
            tween.Kill(false);
        }
        tweeners.Clear();
        foreach (var seq in seqs)
        {
            seq.Kill(false);
        }
        seqs.Clear();
    }

    private void ResetTweenLists()
    {
        tweeners = new List<Tween>();
        seqs = new List<Sequence>();
    }
}
