using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The spawn door: it grows in, lets the hero out, and fades to a third of its colour.</summary>
public sealed class SpawnPoint : Behaviour
{
    public float tgtFadeFac = 0.3f;
    public int counts = 30;
    private float range;
    private float intervalChange;
    private Color beginColor = Color.White;
    private Animator? selfAnime;
    private SpriteRenderer[] allSrs = [];

    protected override void Awake()
    {
        range = 1 - tgtFadeFac;
        intervalChange = range / counts;
        allSrs = SceneObject.GetComponentsInChildren<SpriteRenderer>().ToArray();
        beginColor = allSrs.Length > 0 ? allSrs[0].Color : Color.White;
        selfAnime = GetComponent<Animator>();
    }

    /// <summary>
    /// Grows from nothing to (1, 1, 10) in 40 steps of at least 0.005 s, runs <paramref name="first"/>,
    /// then 0.9 s later <paramref name="second"/> and, unless hidden, the fade. Hidden, the level's
    /// sprites are made clear first and the door does not fade.
    /// </summary>
    public IEnumerator DoorScale(Action? first, Action? second, bool doorHide)
    {
        Transform.LocalScale = Vector3.Zero;
        if (doorHide)
        {
            foreach (var sr in allSrs)
            {
                sr.Color = sr.Color.WithAlpha(0);
            }
        }
        for (var i = 0; i < 40; i++)
        {
            yield return new WaitForSeconds(0.005f);
            Transform.LocalScale += new Vector3(0.025f, 0.025f, 0.25f);
        }
        first?.Invoke();
        yield return new WaitForSeconds(0.9f);
        second?.Invoke();
        if (!doorHide)
        {
            StartRoutine(DoorFade(true));
        }
    }

    public IEnumerator DoorFade(bool fade)
    {
        for (var k = 1; k <= counts; k++)
        {
            yield return new WaitForSeconds(0.01f);
            var f = 1 - k * intervalChange;
            foreach (var sr in allSrs)
            {
                sr.Color = new Color(beginColor.R * f, beginColor.G * f, beginColor.B * f, beginColor.A * f);
            }
        }
        if (selfAnime is not null)
        {
            selfAnime.SetBool("Open", false);
            selfAnime.SetBool("Close", true);
        }
    }
}
