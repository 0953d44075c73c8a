/*
 * Bundles cell changes so that they are undone and redone as one unit. The constructors zip
 * parallel arrays into one item per cell, or take items already built, as the eraser does. Undo
 * and Redo then hand the work to each item in array order, so the order of recording decides what
 * is already on the map when a later item runs.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>One undoable change: its cell items in recorded order, and how many steps before it undo takes with it.</summary>
public sealed class BuildingHistoryStep
{
    public BuildingHistoryItem[] historyItems;

    /// <summary>1 for a placement confirmed with the gizmo, which goes back together with the step before it; else 0.</summary>
    public int lastChain;

    /// <summary>
    /// The positions set the item count; a shorter companion array throws, and surplus entries are
    /// ignored.
    /// </summary>
    public BuildingHistoryStep(Tilemap maps, TileAsset?[] previousTiles, TileAsset?[] newTiles, Vector3Int[] positions, Vector3[] rotation)
    {
        historyItems = new BuildingHistoryItem[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            // A cell with both tiles null becomes an item that undo and redo skip, since its two
            // object names are null and equal.
            historyItems[i] = new BuildingHistoryItem(maps, positions[i], rotation[i], previousTiles[i], newTiles[i]);
        }
    }

    public BuildingHistoryStep(Tilemap maps, string?[] previousPrefabNames, string?[] newPrefabNames, Vector3Int[] positions, Vector3[] rotations)
        : this(maps, previousPrefabNames, newPrefabNames, positions, rotations, 0)
    {
    }

    public BuildingHistoryStep(Tilemap maps, string?[] previousPrefabNames, string?[] newPrefabNames, Vector3Int[] positions, Vector3[] rotations, int chainNum)
    {
        historyItems = new BuildingHistoryItem[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            historyItems[i] = new BuildingHistoryItem(maps, positions[i], rotations[i], previousPrefabNames[i], newPrefabNames[i]);
        }
        // Above 0, undoing a placed eye or trigger stores its partner in the creator for a later
        // repaint to link.
        lastChain = chainNum;
    }

    /// <summary>
    /// Keeps the given array itself; an empty one makes both directions do nothing.
    /// </summary>
    public BuildingHistoryStep(BuildingHistoryItem[] items) => historyItems = items;

    public BuildingHistoryStep(Tilemap[] maps, TileAsset?[] previousTiles, TileAsset?[] newTiles, Vector3Int[] positions, Vector3[] rotation)
    {
        historyItems = new BuildingHistoryItem[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            historyItems[i] = new BuildingHistoryItem(maps[i], positions[i], rotation[i], previousTiles[i], newTiles[i]);
        }
    }

    public BuildingHistoryStep(Tilemap[] maps, string?[] previousPrefabNames, string?[] newPrefabNames, Vector3Int[] positions, Vector3[] rotations)
    {
        historyItems = new BuildingHistoryItem[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            historyItems[i] = new BuildingHistoryItem(maps[i], positions[i], rotations[i], previousPrefabNames[i], newPrefabNames[i]);
        }
    }

    public void Undo()
    {
        // Runs forwards, not reversed: an erased linked pair is recorded as trigger, then eye, so
        // the trigger is back when the eye looks for it.
        foreach (var item in historyItems)
        {
            item.Undo(lastChain);
        }
    }

    public void Redo()
    {
        foreach (var item in historyItems)
        {
            item.Redo();
        }
    }

    public void AddOneItem(BuildingHistoryItem addItem) => historyItems = [.. historyItems, addItem];
}
