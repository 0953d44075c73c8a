using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// The real game with one change per frame: once the home window is up, a small square slides
/// across the front canvas by a few pixels each frame, so every frame's picture differs from the
/// last (the cost of a picture that moves, against the still home window).
/// </summary>
internal sealed class MovingHomeGame(GameContext context) : SteeredGame(context)
{
    private RectTransform? square;
    private int frame;

    protected override void Steer()
    {
        frame++;
        if (square is null && frame > 120 && Context.World.GetService<UIEventSystem>().RootCanvasesFrontToBack() is [var front, ..])
        {
            var o = SceneObject.CreateUI("BenchSquare");
            o.Transform.SetParent(front.Transform, false);
            square = o.RectTransform!;
            square.AnchorMin = square.AnchorMax = Vector2.Zero;
            square.SizeDelta = new Vector2(40, 40);
            o.AddComponent<Image>().Color = new Color(1, 0.2f, 0.2f, 1);
        }
        if (square is not null)
        {
            square.AnchoredPosition = new Vector2(20 + frame * 4 % (Context.Width - 40), 200);
        }
    }

    public sealed class Factory : IGameFactory
    {
        public IGameFrontEnd Create(GameContext context) => new MovingHomeGame(context);
    }
}
