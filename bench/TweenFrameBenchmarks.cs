/*
 * Measures one 1/60 s step of a world that setup fills with looping tweens and steps once before
 * measuring. Each measured call steps that same world further, so tween progress carries over from
 * call to call until cleanup disposes it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>One frame of a world whose only work is 200 running tweens (moves, scales, fades, a few sequences).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class TweenFrameBenchmarks
{
    private World world = null!;

    /// <summary>
    /// The 0 case leaves the world without objects, so its result is the bare cost of a step to
    /// subtract from the 200 case.
    /// </summary>
    [Params(0, 200)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { LogToConsole = false });
        for (var i = 0; i < Tweens; i++)
        {
            var o = new SceneObject("o" + i);
            // With 200 tweens each of the four kinds gets 50 objects.
            switch (i % 4)
            {
                case 0:
                    // Durations vary with i: 0, 4 and 8 give 1, 2 and 3.
                    o.Transform.TweenMove(new Vector3(i, 5, 0), 1 + i % 3).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    o.Transform.TweenScale(1.5f, 0.5f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    o.AddComponent<SpriteRenderer>().TweenFade(0, 0.7f).SetLoops(-1, LoopType.Restart);
                    break;
                default:
                    // One round lasts 0.3 + 0.1 + 0.3 = 0.7.
                    Tween.Sequence()
                        .Append(o.Transform.TweenLocalMoveY(2, 0.3f))
                        .AppendInterval(0.1f)
                        .Append(o.Transform.TweenLocalRotate(new Vector3(0, 0, 90), 0.3f))
                        .SetLoops(-1);
                    break;
            }
        }
        world.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Step(1f / 60);
}
