using System.Globalization;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A rising "+n": the child "expText" grows to full size and climbs to local height 70 in 1 s, then hides.</summary>
public sealed class ArrowUpTweenWithText : Behaviour
{
    private const float RiseTime = 1f;
    private const float RiseHeight = 70f;

    public Text? expText;

    protected override void Awake() => expText = Transform.Find("expText")?.SceneObject.GetComponent<Text>();

    public void StartTween(int num)
    {
        if (expText is null)
        {
            return;
        }
        var text = expText;
        text.Value = "+" + num.ToString(CultureInfo.InvariantCulture);
        text.SceneObject.SetActive(true);
        text.Transform.TweenScale(Vector3.One, RiseTime).OnComplete(() => text.SceneObject.SetActive(false));
        text.Transform.TweenLocalMoveY(RiseHeight, RiseTime);
    }
}
