using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The battle's resource cache and its tinted effects. Resources are cached per battle by family
/// and name together: "Barrier", "Ladder", "Spring" and "Coin" are sounds and templates alike, and
/// one must never answer for the other. A name that finds nothing is cached as nothing. The
/// level-filling half (brush tables, fill, level fetches) is in the partial file beside this one.
/// </summary>
public sealed partial class BattleResManager : Singleton<BattleResManager>
{
    private Dictionary<(BattleResClass, string), object?>? resPool;
    private Dictionary<(BattleResClass, string), object>? resPools;

#pragma warning disable IDE1006 // the arrow-effect lists are reached by these names
    public List<SceneObject> usingArrowShootEffect { get; private set; } = new();
    public List<SceneObject> notUseArrowShootEffect { get; private set; } = new();
    public List<SceneObject> usingArrowHitEffect { get; private set; } = new();
    public List<SceneObject> notUseArrowHitEffect { get; private set; } = new();
#pragma warning restore IDE1006

    public static string FolderOf(BattleResClass resType) => resType switch
    {
        BattleResClass.Audio => "Audios/",
        BattleResClass.lnGameSprite => "InGameSprite/",
        BattleResClass.GameLvl => "Prefab/GameLvls",
        BattleResClass.Effect => "Prefab/Effect/",
        _ => "Prefab/",
    };

    private static Type KindOf(BattleResClass resType) => resType switch
    {
        BattleResClass.Audio => typeof(AudioClip),
        BattleResClass.lnGameSprite => typeof(Sprite),
        _ => typeof(SceneObject),
    };

    /// <summary>Per-battle set-up at every battle entry: the caches, the arrow-effect lists, the brush tables.</summary>
    public void Init()
    {
        GameLayers.Register(World.Current);
        resPool ??= new Dictionary<(BattleResClass, string), object?>();
        resPools ??= new Dictionary<(BattleResClass, string), object>();
        usingArrowShootEffect = new List<SceneObject>();
        notUseArrowShootEffect = new List<SceneObject>();
        usingArrowHitEffect = new List<SceneObject>();
        notUseArrowHitEffect = new List<SceneObject>();
        InitPrefabTileReferences();
    }

    /// <summary>Empties the caches and the brush tables at a battle's end.</summary>
    public void EndLvl()
    {
        resPool?.Clear();
        resPools?.Clear();
        tilemaps.Clear();
        guidToTileBase.Clear();
        guidToPrefabTile.Clear();
    }

    public T? LoadRes<T>(BattleResClass resType, string resName) where T : class
    {
        var pool = resPool ?? throw new InvalidOperationException($"{nameof(BattleResManager)}.{nameof(Init)} has not run in this game");
        var key = (resType, resName);
        if (!pool.TryGetValue(key, out var res))
        {
            res = Resources.Load(FolderOf(resType) + resName, KindOf(resType));
            pool[key] = res;
        }
        return res as T;
    }

    public List<T> LoadAll<T>(BattleResClass resType, string resName) where T : class
    {
        var pools = resPools ?? throw new InvalidOperationException($"{nameof(BattleResManager)}.{nameof(Init)} has not run in this game");
        var key = (resType, resName);
        if (!pools.TryGetValue(key, out var group))
        {
            group = Resources.LoadAll<T>(FolderOf(resType) + resName);
            pools[key] = group;
        }
        return group as List<T> ?? new List<T>();
    }

    /// <summary>An arrow-hit effect from the pool (made from "ArrowHitEffect" when the pool is empty); nothing in the battle uses the pool.</summary>
    public SceneObject? GetArrowHitTrans() => Take(notUseArrowHitEffect, usingArrowHitEffect, "ArrowHitEffect");

    public void RecycleArrowHitTrans(SceneObject effect) => Give(effect, usingArrowHitEffect, notUseArrowHitEffect);

    public SceneObject? GetArrowShootTrans() => Take(notUseArrowShootEffect, usingArrowShootEffect, "ArrowShootEffect");

    public void RecycleArrowShootTrans(SceneObject effect) => Give(effect, usingArrowShootEffect, notUseArrowShootEffect);

    private SceneObject? Take(List<SceneObject> free, List<SceneObject> used, string effectName)
    {
        free.RemoveAll(static e => e == null);
        SceneObject? effect;
        if (free.Count > 0)
        {
            effect = free[^1];
            free.RemoveAt(free.Count - 1);
        }
        else if (LoadRes<SceneObject>(BattleResClass.Effect, effectName) is { } template)
        {
            effect = EngineObject.Instantiate(template);
        }
        else
        {
            return null;
        }
        effect.SetActive(true);
        used.Add(effect);
        return effect;
    }

    private static void Give(SceneObject effect, List<SceneObject> used, List<SceneObject> free)
    {
        used.Remove(effect);
        effect.SetActive(false);
        free.Add(effect);
    }

    /// <summary>
    /// A copy of the effect template under <paramref name="parent"/>, tinted: its sprites and its
    /// particles' start colour take the colour, a colour-over-lifetime fades from full to clear over
    /// its last part. Detached to the scene root unless attached; destroyed after the wait unless it is -1.
    /// </summary>
    public void SetEffectColor2TgtColor(SceneObject? parent, string effectName, Color tgtColor, out SceneObject? wallEffect, float waitTime, bool attach, bool resetRotate)
    {
        wallEffect = MakeEffect(parent, effectName);
        if (wallEffect is null)
        {
            return;
        }
        wallEffect.SetActive(false);
        Tint(wallEffect, tgtColor);
        if (!attach)
        {
            wallEffect.Transform.SetParent(null, true);
            wallEffect.Transform.LocalScale = System.Numerics.Vector3.One;
            if (resetRotate)
            {
                wallEffect.Transform.Rotation = System.Numerics.Quaternion.Identity;
            }
        }
        wallEffect.SetActive(true);
        if (waitTime != -1)
        {
            EngineObject.Destroy(wallEffect, waitTime);
        }
    }

    /// <summary>The same in the level's wall colour; tinted while active, scale reset either way, rotation kept.</summary>
    public void SetEffectColor2Wall(SceneObject? parent, string effectName, out SceneObject? wallEffect, float waitTime, bool attach)
    {
        wallEffect = MakeEffect(parent, effectName);
        if (wallEffect is null)
        {
            return;
        }
        Tint(wallEffect, BattleDataManager.Instance.WallColor);
        if (!attach)
        {
            wallEffect.Transform.SetParent(null, true);
        }
        wallEffect.Transform.LocalScale = System.Numerics.Vector3.One;
        wallEffect.SetActive(true);
        if (waitTime != -1)
        {
            EngineObject.Destroy(wallEffect, waitTime);
        }
    }

    private SceneObject? MakeEffect(SceneObject? parent, string effectName)
    {
        var template = LoadRes<SceneObject>(BattleResClass.Effect, effectName);
        if (template is null)
        {
            Debugger.LogError("effect \"" + effectName + "\" is missing");
            return null;
        }
        return EngineObject.Instantiate(template, parent?.Transform);
    }

    private static void Tint(SceneObject effect, Color color)
    {
        foreach (var sr in effect.GetComponentsInChildren<SpriteRenderer>(true))
        {
            sr.Color = color;
        }
        foreach (var ps in effect.GetComponentsInChildren<ParticleEffect>(true))
        {
            ps.StartColor = color;
            if (ps.ColorOverLifetime is not null)
            {
                ps.ColorOverLifetime = new Gradient((0f, color.WithAlpha(1)), (0.535f, color.WithAlpha(1)), (1f, color.WithAlpha(0)));
            }
        }
    }
}
