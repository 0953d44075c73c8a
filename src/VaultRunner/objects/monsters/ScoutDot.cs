using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// One stop of a tracking eye's route search: where a slide ended, the stop it slid from, and the
/// stops found from it. A node made without a parent is the root and becomes the eye's end node.
/// </summary>
public sealed class ScoutDot
{
    public const int MaxSlideMoves = 100;

    /// <summary>A slide this long or longer leads nowhere: the direction is open.</summary>
    public const int OpenSlideMoves = 95;

    public const float GoalDistance2 = 0.22f;

    /// <summary>Squared distance to the parent; 0 for the root.</summary>
    public float distance2Parent;
    public ScoutDot? parentDot;
    public List<ScoutDot> childDots;
    public Vector3 coordinates;
    public LayerMask obstacleLayer;
    public TrackEye motherEye;

    public ScoutDot(Vector3 coordinates, LayerMask obstacleLayer, TrackEye eye, ScoutDot? parentDot)
    {
        childDots = new List<ScoutDot>();
        this.coordinates = coordinates;
        this.obstacleLayer = obstacleLayer;
        motherEye = eye;
        this.parentDot = parentDot;
        distance2Parent = parentDot is null ? 0 : Vector3.DistanceSquared(coordinates, parentDot.coordinates);
        if (parentDot is null)
        {
            eye.endScout = this;
        }
    }

    /// <summary>
    /// Expands this node and, depth first, the nodes found from it: children in the order the
    /// directions right, up, left, down make them, each child's subtree before the next child. Kept
    /// on an explicit stack, so a large map cannot exhaust the thread's stack.
    /// </summary>
    public void FindAvaliableChildren()
    {
        var stack = new Stack<ScoutDot>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!node.Expand())
            {
                continue;
            }
            for (var i = node.childDots.Count - 1; i >= 0; i--)
            {
                stack.Push(node.childDots[i]);
            }
        }
    }

    /// <summary>Makes this node's children; false when a goal was found, which ends this node's expansion and keeps its children unexpanded.</summary>
    private bool Expand()
    {
        var eye = motherEye;
        for (var d = 0; d < 4; d++)
        {
            var dir = TrackEye.directions[d];
            if (parentDot is null && EngineMath.Approximately(dir, eye.lastDir) && !EngineMath.Approximately(coordinates, eye.oriPos))
            {
                continue;
            }
            if (eye.Blocked(coordinates + dir))
            {
                continue;
            }
            var point = coordinates;
            var moves = 0;
            var target = eye.DestinationPosition;
            while (moves < MaxSlideMoves && !eye.Blocked(point + dir))
            {
                point += dir;
                moves++;
                if (Vector3.DistanceSquared(point, target) < GoalDistance2)
                {
                    eye.waySecure = true;
                }
            }
            if (moves >= OpenSlideMoves || eye.CheckDotInCheckPools(point))
            {
                continue;
            }
            var child = new ScoutDot(point, obstacleLayer, eye, this);
            eye.AddToCheckPools(child);
            childDots.Add(child);
            if (!eye.waySecure)
            {
                continue;
            }
            var cost = 0f;
            for (var n = child; n.parentDot is not null; n = n.parentDot)
            {
                cost += n.distance2Parent;
            }
            if (eye.minumDistance == 0 || cost < eye.minumDistance)
            {
                eye.minumDistance = cost;
                eye.endScout = child;
            }
            eye.waySecure = false;
            return false;
        }
        return true;
    }

    /// <summary>The first direction from <paramref name="index"/> on (modulo 4) whose unit neighbour is free; zero when all four are blocked.</summary>
    public Vector3 FindAvalibleRoute(int index)
    {
        for (var i = 0; i < 4; i++)
        {
            var dir = TrackEye.directions[((index + i) % 4 + 4) % 4];
            if (!motherEye.Blocked(coordinates + dir))
            {
                return dir;
            }
        }
        return Vector3.Zero;
    }
}
