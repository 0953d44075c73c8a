using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace VaultRunner.Engine;

internal sealed partial class SoftwareRenderer
{
    private readonly List<(Renderer renderer, int rank, int order, int index)> drawList = new();
    private readonly List<Renderer> found = new();
    private readonly SKPaint linePaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly ConditionalWeakTable<Tilemap, TilemapCache> tilemapCaches = new();
    private SKMatrix worldToTarget;

    /// <summary>A tilemap drawn once into a picture of its cells, redrawn when its tiles or colour change.</summary>
    private sealed class TilemapCache : IDisposable
    {
        public int Version { get; set; } = int.MinValue;

        public SKImage? Image { get; set; }

        public Rect LocalBounds { get; set; }

        public void Dispose() => Image?.Dispose();
    }

    /// <summary>The world through the main camera: sprites, tilemaps, lines, trails and particles, by sorting layer and order.</summary>
    private void DrawWorld(World world, DrawList canvas, int screenWidth, int screenHeight)
    {
        var camera = world.GetService<CameraRegistry>().Main;
        if (camera is null || camera.OrthographicSize <= 0)
        {
            return;
        }
        // world units to screen pixels (y up): around the camera, turned by its roll, centred on the screen
        var ppu = screenHeight / (2 * camera.OrthographicSize);
        var turn = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(camera.Transform.Rotation));
        var at = camera.Transform.Position;
        var cameraFrame = new SKMatrix(turn.M11, turn.M21, 0, turn.M12, turn.M22, 0, 0, 0, 1).PreConcat(SKMatrix.CreateTranslation(-at.X, -at.Y));
        var worldToScreen = new SKMatrix(ppu, 0, screenWidth / 2f, 0, ppu, screenHeight / 2f, 0, 0, 1).PreConcat(cameraFrame);
        worldToTarget = screenToTarget.PreConcat(worldToScreen);
        CollectRenderers(world);
        foreach (var (r, _, _, _) in drawList)
        {
            switch (r)
            {
                case SpriteRenderer s:
                    DrawSprite(canvas, s);
                    break;
                case TilemapRenderer t when t.GetComponent<Tilemap>() is { } map:
                    DrawTilemap(canvas, map);
                    break;
                case LineRenderer l:
                    DrawLine(canvas, l.GetWorldPositions(), l.StartWidth, l.EndWidth, l.StartColor, l.EndColor, l.Texture);
                    break;
                case TrailRenderer tr:
                    DrawTrail(canvas, tr, world.Time.TimeSinceStartDouble);
                    break;
                case ParticleEffect p:
                    DrawParticles(canvas, p);
                    break;
            }
        }
        canvas.ResetMatrix();
    }

    private void CollectRenderers(World world)
    {
        drawList.Clear();
        var layers = world.GetService<SortingLayerTable>();
        var index = 0;
        foreach (var root in world.Roots)
        {
            if (!root.ActiveInHierarchy || root.Transform is RectTransform)
            {
                continue;
            }
            found.Clear();
            Collect(root.Transform, found);
            foreach (var r in found)
            {
                drawList.Add((r, layers.RankOf(r.SortingLayerName), r.SortingOrder, index++));
            }
        }
        drawList.Sort(static (a, b) => a.rank != b.rank ? a.rank.CompareTo(b.rank) : a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
    }

    private static void Collect(Transform t, List<Renderer> into)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in t.SceneObject.Components)
        {
            if (c is Renderer r && r.IsActiveAndEnabled)
            {
                into.Add(r);
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }

    private SKMatrix ObjectMatrix(Transform t) => worldToTarget.PreConcat(ToSk(t.LocalToWorldMatrix));

    /// <summary>Draws a sprite with its pivot at the local origin, picture rows going down from its top.</summary>
    private void DrawSpriteAt(DrawList canvas, SKMatrix local, Sprite sprite, Color color, bool flipX, bool flipY)
    {
        var size = sprite.WorldSize;
        var x0 = -sprite.Pivot.X * size.X;
        var y0 = -sprite.Pivot.Y * size.Y;
        // flip about the pivot, then turn the rows so the picture's top is at the sprite's top
        var m = local.PreConcat(SKMatrix.CreateScale(flipX ? -1 : 1, flipY ? -1 : 1))
            .PreConcat(new SKMatrix(1, 0, 0, 0, -1, 2 * y0 + size.Y, 0, 0, 1));
        canvas.SetMatrix(m);
        var picture = Tinted(sprite.Texture.Image, color, out var tint);
        canvas.DrawImage(picture, SourceRect(sprite), SKRect.Create(x0, y0, size.X, size.Y), pixelSampling, tint);
    }

    private void DrawSprite(DrawList canvas, SpriteRenderer s)
    {
        if (s.Sprite is null || s.Color.A <= 0)
        {
            return;
        }
        DrawSpriteAt(canvas, ObjectMatrix(s.Transform), s.Sprite, s.Color, s.FlipX, s.FlipY);
    }

    private void DrawTilemap(DrawList canvas, Tilemap map)
    {
        if (map.TileCount == 0 || map.Color.A <= 0)
        {
            return;
        }
        var cache = tilemapCaches.GetOrCreateValue(map);
        if (cache.Version != map.Version || cache.Image is null)
        {
            RebuildTilemap(map, cache);
        }
        if (cache.Image is null)
        {
            return;
        }
        var b = cache.LocalBounds;
        canvas.SetMatrix(ObjectMatrix(map.Transform).PreConcat(new SKMatrix(1, 0, 0, 0, -1, b.YMin + b.YMax, 0, 0, 1)));
        imagePaint.ColorFilter = null;
        imagePaint.Color = SKColors.White;
        canvas.DrawImage(cache.Image, SKRect.Create(b.X, b.Y, b.Width, b.Height), pixelSampling, imagePaint);
    }

    /// <summary>
    /// Draws every tile once into a picture covering the used cells, at the tile sprites' own
    /// resolution, so a frame draws the map as one image; tile and tilemap colours are baked in.
    /// </summary>
    private void RebuildTilemap(Tilemap map, TilemapCache cache)
    {
        cache.Version = map.Version;
        cache.Image?.Dispose();
        cache.Image = null;
        var tiles = map.GetUsedTiles();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, ppu = 0;
        foreach (var (c, tile) in tiles)
        {
            if (tile.Sprite is not { } sp)
            {
                continue;
            }
            var (x0, y0, x1, y1) = TileRect(map, c, sp);
            minX = MathF.Min(minX, x0);
            minY = MathF.Min(minY, y0);
            maxX = MathF.Max(maxX, x1);
            maxY = MathF.Max(maxY, y1);
            ppu = MathF.Max(ppu, sp.PixelsPerUnit);
        }
        if (ppu <= 0)
        {
            return;
        }
        // at most 4096 pixels a side; a larger map is drawn at a lower resolution
        var scale = MathF.Min(ppu, 4096 / MathF.Max(maxX - minX, maxY - minY));
        var w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) * scale));
        var h = Math.Max(1, (int)MathF.Ceiling((maxY - minY) * scale));
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
        using (var c = RenderCanvas.On(bitmap))
        {
            c.Clear(SKColors.Transparent);
            foreach (var (cellPos, tile) in tiles)
            {
                if (tile.Sprite is not { } sp)
                {
                    continue;
                }
                var (x0, y0, x1, y1) = TileRect(map, cellPos, sp);
                // rows go down in the picture: its top is the map's maximum y
                var dst = new SKRect((x0 - minX) * scale, (maxY - y1) * scale, (x1 - minX) * scale, (maxY - y0) * scale);
                c.DrawImage(sp.Texture.Image, SourceRect(sp), dst, pixelSampling, TintPaint(tile.Color * map.Color));
            }
        }
        // a map with no holes is drawn as an opaque picture: a plain copy rather than a blend per pixel
        cache.Image = IsOpaque(bitmap)
            ? SKImage.FromPixelCopy(bitmap.Info.WithAlphaType(SKAlphaType.Opaque), bitmap.GetPixels(), bitmap.RowBytes)
            : SKImage.FromBitmap(bitmap);
        cache.LocalBounds = Rect.MinMax(minX, minY, maxX, maxY);
    }

    private static bool IsOpaque(SKBitmap bitmap)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan());
        foreach (var p in pixels)
        {
            // B, G, R, A bytes: alpha is the top byte of the little-endian word
            if (p < 0xFF000000u)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A tile sprite's box in the tilemap's space: its pivot at the cell's anchor point.</summary>
    private static (float x0, float y0, float x1, float y1) TileRect(Tilemap map, Vector3Int cell, Sprite sp)
    {
        var anchor = map.CellToLocal(new Vector3(cell.X + map.TileAnchor.X, cell.Y + map.TileAnchor.Y, cell.Z));
        var size = sp.WorldSize;
        var x0 = anchor.X - sp.Pivot.X * size.X;
        var y0 = anchor.Y - sp.Pivot.Y * size.Y;
        return (x0, y0, x0 + size.X, y0 + size.Y);
    }

    /// <summary>A strip through world points; width and colour run from start to end; a texture is stretched along each segment.</summary>
    private void DrawLine(DrawList canvas, ReadOnlySpan<Vector3> points, float startWidth, float endWidth, Color startColor, Color endColor, Texture2D? texture)
    {
        if (points.Length < 2)
        {
            return;
        }
        canvas.SetMatrix(worldToTarget);
        var total = 0f;
        for (var i = 1; i < points.Length; i++)
        {
            total += Vector2.Distance(Xy(points[i - 1]), Xy(points[i]));
        }
        var along = 0f;
        for (var i = 1; i < points.Length; i++)
        {
            var a = Xy(points[i - 1]);
            var b = Xy(points[i]);
            var len = Vector2.Distance(a, b);
            if (len <= 0)
            {
                continue;
            }
            var t0 = total > 0 ? along / total : 0;
            var t1 = total > 0 ? (along + len) / total : 1;
            along += len;
            var w0 = startWidth + (endWidth - startWidth) * t0;
            var w1 = startWidth + (endWidth - startWidth) * t1;
            var color = Color.Lerp(startColor, endColor, (t0 + t1) / 2);
            var dir = (b - a) / len;
            var n = new Vector2(-dir.Y, dir.X);
            if (texture is not null)
            {
                // the texture's width runs along the segment, its height across it
                var m = worldToTarget.PreConcat(new SKMatrix(dir.X, n.X, a.X, dir.Y, n.Y, a.Y, 0, 0, 1));
                canvas.SetMatrix(m);
                var wMax = MathF.Max(w0, w1);
                canvas.DrawImage(texture.Image, SKRect.Create(0, 0, texture.Width, texture.Height), SKRect.Create(0, -wMax / 2, len, wMax), sampling, Tint(color));
                canvas.SetMatrix(worldToTarget);
                continue;
            }
            linePaint.Color = ToSk(color);
            canvas.DrawQuad(P(a + n * w0 / 2), P(b + n * w1 / 2), P(b - n * w1 / 2), P(a - n * w0 / 2), linePaint);
        }
    }

    private void DrawTrail(DrawList canvas, TrailRenderer trail, double now)
    {
        var pts = trail.Points;
        if (pts.Count == 0 || trail.Time <= 0)
        {
            return;
        }
        // newest point first: the head is at the object, the tail fades toward the oldest point
        var points = new Vector3[pts.Count + 1];
        points[0] = trail.Transform.Position;
        for (var i = 0; i < pts.Count; i++)
        {
            points[i + 1] = pts[pts.Count - 1 - i].Position;
        }
        var oldestAge = (float)Math.Clamp((now - pts[0].Stamp) / trail.Time, 0, 1);
        var endColor = Color.Lerp(trail.StartColor, trail.EndColor, oldestAge);
        var endWidth = trail.StartWidth + (trail.EndWidth - trail.StartWidth) * oldestAge;
        DrawLine(canvas, points, trail.StartWidth, endWidth, trail.StartColor, endColor, null);
    }

    private void DrawParticles(DrawList canvas, ParticleEffect effect)
    {
        canvas.SetMatrix(worldToTarget);
        foreach (var p in effect.Particles)
        {
            var c = effect.ColorOf(p);
            if (c.A <= 0)
            {
                continue;
            }
            var half = p.Size / 2;
            canvas.DrawRect(SKRect.Create(p.Position.X - half, p.Position.Y - half, p.Size, p.Size), ToSk(c));
        }
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    private static SKPoint P(Vector2 v) => new(v.X, v.Y);
}
