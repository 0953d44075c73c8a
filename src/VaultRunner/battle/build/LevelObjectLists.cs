using System.Collections.Immutable;
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The objects of one level or one endless piece, found once by the names of the children of its
/// object tilemaps, in child order: the monsters, the traps, then the interactions. The pulse list
/// holds the walls first, then the pulsing traps, then the pulsing interactions. The level manager
/// keeps one set for its level, the endless manager one per piece.
/// </summary>
public sealed class LevelObjectLists
{
    /// <summary>The eye names a level counts; an endless piece counts only the first.</summary>
    public static readonly ImmutableArray<string> levelEyes = ["Eye", "Eye_1", "Eye_2", "Eye_3"];

    public static readonly ImmutableArray<string> endlessEyes = ["Eye"];

    public List<IBreathColor> Pulse { get; } = new();

    public List<Bat> Bats { get; } = new();

    public List<TrackEye> Eyes { get; } = new();

    public List<Arrow> Arrows { get; } = new();

    public List<Puffy> Puffers { get; } = new();

    public List<TriggerStingTrap> Stings { get; } = new();

    public List<Bean> Beans { get; } = new();

    public List<Coin> Coins { get; } = new();

    public List<Star> Stars { get; } = new();

    public List<Barrier> Barriers { get; } = new();

    public List<CheckPoint> CheckPoints { get; } = new();

    public List<Ladder> Ladders { get; } = new();

    /// <summary>The portals by pair number.</summary>
    public Dictionary<int, List<Portal>> Portals { get; } = new();

    /// <summary>Sorts the children of "MonsterMap", "TrapActMap" and "InterActMap" under <paramref name="grid"/>; names of no kind are skipped.</summary>
    public static LevelObjectLists Collect(Transform? grid, StaticWall? walls, IReadOnlyCollection<string> eyeNames)
    {
        var found = new LevelObjectLists();
        if (walls is not null)
        {
            found.Pulse.Add(walls);
        }
        foreach (var child in ChildrenOf(grid?.Find(nameof(TilemapName.MonsterMap))))
        {
            var name = child.SceneObject.Name;
            if (name == "Bat" && child.GetComponent<Bat>() is { } bat)
            {
                found.Bats.Add(bat);
            }
            else if (eyeNames.Contains(name) && child.GetComponent<TrackEye>() is { } eye)
            {
                found.Eyes.Add(eye);
            }
        }
        foreach (var child in ChildrenOf(grid?.Find(nameof(TilemapName.TrapActMap))))
        {
            found.CollectTrap(child);
        }
        foreach (var child in ChildrenOf(grid?.Find(nameof(TilemapName.InterActMap))))
        {
            found.CollectInteraction(child);
        }
        found.ReportCrowdedPairs();
        return found;
    }

    private void CollectTrap(Transform child)
    {
        switch (child.SceneObject.Name)
        {
            case "ArrowTrap" when child.Find(ObjectParameters.ArrowBullet)?.GetComponent<Arrow>() is { } arrow:
                Arrows.Add(arrow);
                Pulse.Add(arrow);
                break;
            case "PuffyTrap" when child.GetComponent<Puffy>() is { } puffy:
                Puffers.Add(puffy);
                Pulse.Add(puffy);
                break;
            case "ToggleStingTrap0" or "ToggleStingTrap1" when child.GetComponent<TriggerStingTrap>() is { } sting:
                Stings.Add(sting);
                Pulse.Add(sting);
                break;
        }
    }

    private void CollectInteraction(Transform child)
    {
        switch (child.SceneObject.Name)
        {
            case "Bean" when child.GetComponent<Bean>() is { } bean:
                Beans.Add(bean);
                Pulse.Add(bean);
                break;
            case "Coin" when child.GetComponent<Coin>() is { } coin:
                Coins.Add(coin);
                Pulse.Add(coin);
                break;
            case "Star" when child.GetComponent<Star>() is { } star:
                Stars.Add(star);
                Pulse.Add(star);
                break;
            case "Barrier" when child.GetComponent<Barrier>() is { } barrier:
                Barriers.Add(barrier);
                Pulse.Add(barrier);
                break;
            case "CheckPoint" when child.GetComponent<CheckPoint>() is { } check:
                CheckPoints.Add(check);
                break;
            case "Ladder" when child.GetComponent<Ladder>() is { } ladder:
                Ladders.Add(ladder);
                break;
            case "Portal" when child.GetComponent<Portal>() is { } portal:
                AddPortal(child, portal);
                break;
        }
    }

    /// <summary>A portal joins the list of its pair number, the number its last child is named; a label that is no number leaves it out.</summary>
    private void AddPortal(Transform child, Portal portal)
    {
        var label = child.ChildCount > 0 ? child.GetChild(child.ChildCount - 1).SceneObject.Name : "";
        if (!int.TryParse(label, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var pair))
        {
            Debugger.LogError($"Portal at {child.Position}: pair label \"{label}\" is not a number; the portal is left out");
            return;
        }
        if (!Portals.TryGetValue(pair, out var list))
        {
            Portals[pair] = list = new List<Portal>();
        }
        list.Add(portal);
    }

    /// <summary>One error line for the portals beyond the second of their pair number, counted over the whole map or piece.</summary>
    private void ReportCrowdedPairs()
    {
        var extra = Portals.Values.Sum(static l => Math.Max(0, l.Count - 2));
        if (extra > 0)
        {
            Debugger.LogError(Util.Counted("存在相同号码大于2个传送门的情况 请检查！！", extra));
        }
    }

    // a copy: a child may be reparented while the lists are used
    private static IEnumerable<Transform> ChildrenOf(Transform? map) => map is null ? [] : map.Children.ToArray();
}
