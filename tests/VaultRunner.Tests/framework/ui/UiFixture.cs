using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>A root canvas at the reference resolution and helpers to place widgets and press them.</summary>
internal sealed class UiFixture
{
    public UiFixture(World world)
    {
        World = world;
        Canvas = SceneObject.CreateUI("Canvas");
        Canvas.AddComponent<Canvas>();
        world.StepFrames(1);
    }

    public World World { get; }

    public SceneObject Canvas { get; }

    /// <summary>A widget object under <paramref name="parent"/> (the canvas by default) covering the given screen box.</summary>
    public SceneObject Place(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var o = SceneObject.CreateUI(name);
        o.Transform.SetParent((parent ?? Canvas).Transform, false);
        var rt = o.RectTransform!;
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), size, center);
        return o;
    }

    public InputService Input => World.GetService<InputService>();

    public void Press(Vector2 at)
    {
        Input.MouseMove(at);
        Input.MouseDown(at);
        World.StepFrames(1);
    }

    public void Release(Vector2 at)
    {
        Input.MouseUp(at);
        World.StepFrames(1);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            Input.MouseMove(Vector2.Lerp(from, to, (float)i / steps));
            World.StepFrames(1);
        }
        Release(to);
    }
}
