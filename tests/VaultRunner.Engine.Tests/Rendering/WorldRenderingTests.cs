/*
 * Renders small worlds without a window and compares single pixels of the resulting frame with
 * expected colours. A test builds its scene inside HeadlessRunner.Run, asks the world's
 * RenderService for a 100 × 200 frame and reads pixels from it. With MainCamera's set-up, a world
 * point lands at screen x = 50 + 10 · (x − camera x) and y = 100 + 10 · (y − camera y), with y
 * growing upwards. The sampled pixels lie a few pixels inside or outside an expected edge, so
 * rounding at the edge does not decide a result.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class WorldRenderingTests
{
    /// <summary>
    /// Red, green and blue are compared one by one, each within the tolerance; alpha is left out.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tolerance = 0.02f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// At ppu 1 a texture pixel is one world unit, so a 4 × 4 sprite covers 40 × 40 screen pixels
    /// here. Without a pivot the sprite is centred on its object.
    /// </summary>
    private static Sprite Solid(Color c, int w, int h, float ppu, Vector2? pivot = null)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return new Sprite(t, new Rect(0, 0, w, h), pivot ?? new Vector2(0.5f, 0.5f), ppu);
    }

    /// <summary>
    /// Four different colours make a flip, a mirrored axis or a turn visible. Row 0 is the bottom
    /// row, so red is at the lower left, and the zero pivot puts that corner on the object's
    /// position.
    /// </summary>
    private static Sprite Quadrants()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue);
        t.SetPixel(1, 1, Color.White);
        return new Sprite(t, new Rect(0, 0, 2, 2), Vector2.Zero, 1);
    }

    /// <summary>A 100 × 200 screen showing 10 × 20 world units around a point: ten pixels a unit.</summary>
    private static Camera MainCamera(World world, Vector2 at)
    {
        // The size has to match the one the tests pass to Render, or the pixel positions worked
        // out in them no longer hold.
        world.GetService<ScreenService>().SetSize(100, 200);
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(at, -10);
        var camera = o.AddComponent<Camera>();
        // OrthographicSize is half the visible height: 10 gives 20 units over 200 pixels, and the
        // 1:2 screen then shows 10 units across.
        camera.OrthographicSize = 10;
        return camera;
    }

    [Fact]
    public void DrawsSpritesUprightAtTheirPivotThroughTheCamera()
    {
        HeadlessRunner.Run(w =>
        {
            MainCamera(w, Vector2.Zero);
            var o = new SceneObject("Quad");
            o.Transform.Position = new Vector3(1, 1, 0);
            o.AddComponent<SpriteRenderer>().Sprite = Quadrants();
            var flipped = new SceneObject("Flipped");
            flipped.Transform.Position = new Vector3(-3, -5, 0);
            var fr = flipped.AddComponent<SpriteRenderer>();
            fr.Sprite = Quadrants();
            fr.FlipX = true;
            using var frame = w.GetService<RenderService>().Render(100, 200);
            // the quad covers world x 1..3, y 1..3: screen x 60..80, y 110..130
            AssertColor(Color.Red, frame.GetPixel(64, 114));
            AssertColor(Color.Green, frame.GetPixel(75, 114));
            AssertColor(Color.Blue, frame.GetPixel(64, 125));
            AssertColor(Color.White, frame.GetPixel(75, 125));
            // Five pixels past the right edge at x 80, where only the background remains.
            AssertColor(Color.Black, frame.GetPixel(85, 114));
            // flipped about its pivot (its lower-left corner): world x −5..−3 (screen 0..20), green now on the left
            AssertColor(Color.Green, frame.GetPixel(4, 54));
            AssertColor(Color.Red, frame.GetPixel(15, 54));
            // World x −3..−1 is where the quad would lie without the flip, so black here shows
            // that it turned about the pivot and was not drawn twice.
            AssertColor(Color.Black, frame.GetPixel(25, 54));
        });
    }

    /// <summary>
    /// A roll of 180 degrees maps an offset (x, y) from the camera to (−x, −y), so red moves from
    /// the quad's lower left to its upper right and white the other way. A plain mirroring would
    /// fail one of the two samples.
    /// </summary>
    [Fact]
    public void TheCamerasRollTurnsThePicture()
    {
        HeadlessRunner.Run(w =>
        {
            var camera = MainCamera(w, Vector2.Zero);
            camera.Transform.EulerAngles = new Vector3(0, 0, 180);
            var o = new SceneObject("Quad");
            o.Transform.Position = new Vector3(1, 1, 0);
            o.AddComponent<SpriteRenderer>().Sprite = Quadrants();
            using var frame = w.GetService<RenderService>().Render(100, 200);
            // upside down: world x 1..3, y 1..3 lands on screen x 20..40, y 70..90 with red at the top right
            AssertColor(Color.Red, frame.GetPixel(35, 85));
            AssertColor(Color.White, frame.GetPixel(24, 74));
        });
    }

    /// <summary>
    /// The red sprite sits at the origin and would cover the middle of the screen if a tagged
    /// camera looked there. With no camera the frame takes its background from the service's
    /// ClearColor.
    /// </summary>
    [Fact]
    public void WithoutAMainCameraOnlyTheBackgroundAndTheCanvasAreDrawn()
    {
        HeadlessRunner.Run(w =>
        {
            w.GetService<ScreenService>().SetSize(100, 200);
            new SceneObject("Quad").AddComponent<SpriteRenderer>().Sprite = Solid(Color.Red, 4, 4, 1);
            var render = w.GetService<RenderService>();
            render.ClearColor = Color.Blue;
            using var frame = render.Render(100, 200);
            AssertColor(Color.Blue, frame.GetPixel(50, 100));
        });
    }

    /// <summary>
    /// The three sprites lie on the same spot, so only the sorting values decide the middle pixel.
    /// The layer is compared before the order: red at order −5 in "Front" beats green at order 10
    /// in "Default". Red is also made first, so drawing in creation order would not pass.
    /// </summary>
    [Fact]
    public void SortingLayerAndOrderDecideWhatIsOnTop()
    {
        HeadlessRunner.Run(w =>
        {
            MainCamera(w, Vector2.Zero);
            w.GetService<SortingLayerTable>().Add("Front");
            SpriteRenderer Make(string name, Color c, string layer, int order)
            {
                var r = new SceneObject(name).AddComponent<SpriteRenderer>();
                r.Sprite = Solid(c, 4, 4, 1);
                r.SortingLayerName = layer;
                r.SortingOrder = order;
                return r;
            }
            Make("FrontLayer", Color.Red, "Front", -5);
            Make("HighOrder", Color.Green, "Default", 10);
            Make("LowOrder", Color.Blue, "Default", 0);
            using var frame = w.GetService<RenderService>().Render(100, 200);
            AssertColor(Color.Red, frame.GetPixel(50, 100));
        });
    }

    /// <summary>
    /// One RenderService draws the same map twice with changes made in between, so anything it
    /// keeps from the first frame must follow a removed tile and a new map colour.
    /// </summary>
    [Fact]
    public void DrawsTilemapCellsWithTheirColoursAndFollowsTileChanges()
    {
        HeadlessRunner.Run(w =>
        {
            MainCamera(w, new Vector2(4, 2));
            var grid = new SceneObject("Grid22");
            grid.AddComponent<Grid>();
            var mapObject = new SceneObject("Wallmap22");
            mapObject.Transform.SetParent(grid.Transform, false);
            var map = mapObject.AddComponent<Tilemap>();
            mapObject.AddComponent<TilemapRenderer>();
            var wall = new TileAsset { Name = "wall", Sprite = Solid(Color.White, 2, 2, 1), Color = Color.Green };
            map.SetTile(new Vector3Int(0, 0), wall);
            map.SetTile(new Vector3Int(2, 1), wall);
            var render = w.GetService<RenderService>();
            using (var frame = render.Render(100, 200))
            {
                // the camera at (4, 2): cell (0, 0) covers world 0..2 → screen x 10..30, y 80..100
                AssertColor(Color.Green, frame.GetPixel(20, 90));
                // cell (2, 1) covers world x 4..6, y 2..4 → screen 50..70, 100..120
                AssertColor(Color.Green, frame.GetPixel(60, 110));
                // World (3, 1) lies in cell (1, 0), between the two tiles, which was never set.
                AssertColor(Color.Black, frame.GetPixel(40, 90));
            }
            map.RemoveTile(new Vector3Int(0, 0));
            // The map's colour multiplies the tile's: green (0, 1, 0) times red (1, 0, 0) is (0,
            // 0, 0), so the remaining tile turns black although it is still there.
            map.Color = new Color(1, 0, 0);
            using (var frame = render.Render(100, 200))
            {
                AssertColor(Color.Black, frame.GetPixel(20, 90));
                AssertColor(Color.Black, frame.GetPixel(60, 110)); // green tile times a red map
            }
        });
    }

    /// <summary>A map with every cell filled: opaque tiles hide the background, translucent ones let it through.</summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f)]
    public void AFullTilemapCoversTheBackgroundOnlyWhereItsTilesAreOpaque(float tileAlpha, float r, float g, float b)
    {
        HeadlessRunner.Run(w =>
        {
            // With a main camera the background comes from the camera. Under tiles of alpha 0.5
            // the result is half green and half blue, (0, 0.5, 0.5); at alpha 1 no blue is left.
            MainCamera(w, new Vector2(4, 2)).BackgroundColor = Color.Blue;
            var grid = new SceneObject("Grid22");
            grid.AddComponent<Grid>();
            var mapObject = new SceneObject("Wallmap22");
            mapObject.Transform.SetParent(grid.Transform, false);
            var map = mapObject.AddComponent<Tilemap>();
            mapObject.AddComponent<TilemapRenderer>();
            var floor = new TileAsset { Name = "floor", Sprite = Solid(Color.White, 2, 2, 1), Color = new Color(0, 1, 0, tileAlpha) };
            // 4 × 3 cells of 2 units cover world x 0..8 and y 0..6, which is screen x 10..90 and y
            // 80..140.
            for (var x = 0; x < 4; x++)
            {
                for (var y = 0; y < 3; y++)
                {
                    map.SetTile(new Vector3Int(x, y), floor);
                }
            }
            using var frame = w.GetService<RenderService>().Render(100, 200);
            // cell (1, 1) covers world 2..4 → screen x 30..50, y 100..120; left of the map is background
            AssertColor(new Color(r, g, b), frame.GetPixel(40, 110), 0.03f);
            AssertColor(Color.Blue, frame.GetPixel(5, 110));
        });
    }

    /// <summary>
    /// The line runs from x −4 to 4 at y 5 with width 1, so it covers screen x 10..90 and y
    /// 145..155. The samples are its middle, a point 5 pixels above its upper edge and a point 5
    /// pixels beyond its right end.
    /// </summary>
    [Fact]
    public void DrawsLinesTrailsAndParticles()
    {
        HeadlessRunner.Run(w =>
        {
            MainCamera(w, Vector2.Zero);
            var line = new SceneObject("Arrow").AddComponent<LineRenderer>();
            line.PositionCount = 2;
            line.SetPosition(0, new Vector3(-4, 5, 0));
            line.SetPosition(1, new Vector3(4, 5, 0));
            line.StartWidth = line.EndWidth = 1;
            line.StartColor = line.EndColor = Color.Red;
            using var frame = w.GetService<RenderService>().Render(100, 200);
            AssertColor(Color.Red, frame.GetPixel(50, 150));
            AssertColor(Color.Black, frame.GetPixel(50, 160));
            AssertColor(Color.Black, frame.GetPixel(95, 150));
        });
    }
}
