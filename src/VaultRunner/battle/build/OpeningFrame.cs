using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Where the camera's target sits on the screen, so that a level opens with its board clear of
/// the HUD along the top: the target-centred view moved as little as it takes to show the whole
/// board below the HUD, or, when the board is larger than that, to show the end points, the
/// hazards and the hero below it and as much board around them as fits. The camera keeps
/// following its target from that place, at the same pixels per unit.
/// </summary>
public static class OpeningFrame
{
    /// <summary>An extent of world units on one axis.</summary>
    public readonly record struct Extent(float Low, float High)
    {
        public float Length => High - Low;

        public static Extent Empty => new(float.PositiveInfinity, float.NegativeInfinity);

        public bool IsEmpty => Low > High;

        public Extent With(float low, float high) => new(Math.Min(Low, low), Math.Max(High, high));

        public Extent With(Extent other) => other.IsEmpty ? this : With(other.Low, other.High);
    }

    /// <summary>
    /// The lower edge of the open part of the view on one axis: <paramref name="centred"/> (the
    /// target-centred view's lower edge) moved as little as needed to hold the board, else to hold
    /// <paramref name="must"/> and stay on the board as far as it can; <paramref name="open"/> is
    /// the open part's length.
    /// </summary>
    public static float Place(float centred, float open, Extent board, Extent must)
    {
        if (board.IsEmpty)
        {
            board = must;
        }
        if (board.IsEmpty)
        {
            return centred;
        }
        if (board.Length <= open)
        {
            return Math.Clamp(centred, board.High - open, board.Low);
        }
        var low = Math.Clamp(centred, board.Low, board.High - open);
        if (must.IsEmpty)
        {
            return low;
        }
        return must.Length <= open
            ? Math.Clamp(low, must.High - open, must.Low)
            : (must.Low + must.High - open) / 2;
    }

    /// <summary>
    /// Sets the virtual camera's screen place of its target (<see cref="VirtualCamera.ScreenX"/>,
    /// <see cref="VirtualCamera.ScreenY"/>) for the level's first frame; <paramref name="openTop"/>
    /// is the highest screen row (pixels from the bottom) the HUD leaves open.
    /// </summary>
    public static void Apply(Camera camera, VirtualCamera vcam, Vector3 target, float openTop, Extent boardX, Extent boardY, Extent mustX, Extent mustY)
    {
        var halfHeight = camera.GetComponent<PixelPerfectCamera>() is { IsActiveAndEnabled: true } pixelPerfect ? pixelPerfect.OrthographicSize : vcam.OrthographicSize;
        var height = 2 * halfHeight;
        var width = height * camera.Aspect;
        var openShare = camera.PixelHeight > 0 ? Math.Clamp(openTop / camera.PixelHeight, 0, 1) : 1;
        var left = Place(target.X - width / 2, width, boardX, mustX);
        var bottom = Place(target.Y - height / 2, height * openShare, boardY, mustY);
        vcam.ScreenX = (target.X - left) / width;
        vcam.ScreenY = (target.Y - bottom) / height;
    }

    /// <summary>The extents, on x and y, of the cells of the objects under <paramref name="maps"/> that <paramref name="pick"/> takes.</summary>
    public static (Extent X, Extent Y) CellsOf(IEnumerable<Transform?> maps, Vector3 cellSize, Func<Transform, bool> pick)
    {
        var (x, y) = (Extent.Empty, Extent.Empty);
        foreach (var map in maps)
        {
            if (map is null)
            {
                continue;
            }
            foreach (var o in map.Children)
            {
                if (pick(o))
                {
                    (x, y) = With(x, y, o.Position, cellSize);
                }
            }
        }
        return (x, y);
    }

    /// <summary>The extents grown by the cell around <paramref name="centre"/>.</summary>
    public static (Extent X, Extent Y) With(Extent x, Extent y, Vector3 centre, Vector3 cellSize) =>
        (x.With(centre.X - cellSize.X / 2, centre.X + cellSize.X / 2), y.With(centre.Y - cellSize.Y / 2, centre.Y + cellSize.Y / 2));

    /// <summary>The extents of the tilemap's used cells.</summary>
    public static (Extent X, Extent Y) CellsOf(Tilemap? map)
    {
        if (map is null || map.TileCount == 0)
        {
            return (Extent.Empty, Extent.Empty);
        }
        var bounds = map.CellBounds;
        var low = map.CellToWorld(bounds.Min);
        var high = map.CellToWorld(bounds.Max);
        return (new Extent(Math.Min(low.X, high.X), Math.Max(low.X, high.X)), new Extent(Math.Min(low.Y, high.Y), Math.Max(low.Y, high.Y)));
    }
}
