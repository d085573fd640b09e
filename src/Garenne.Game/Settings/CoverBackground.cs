using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Ui;

namespace Garenne.Game.Settings;

/// <summary>A backdrop that stays edge to edge on a screen wider than itself: it grows with the screen's width-to-height ratio.</summary>
public sealed class CoverBackground : Component
{
    private Vector2 _startSize;

    public required UiRect Rect { get; init; }

    /// <summary>The factor on the start size: the ratios' quotient on a wider screen, else 1.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 element)
    {
        if (screen.Y <= 0 || element.X <= 0 || element.Y <= 0) return 1f;
        var screenRatio = screen.X / screen.Y;
        var own = element.X / element.Y;
        return screenRatio > own ? screenRatio / own : 1f;
    }

    public float Scale { get; private set; } = 1f;

    protected override void Start() => _startSize = Rect.Size;

    protected override void Update()
    {
        Scale = ScaleFor(Runtime.Input.ScreenSize, _startSize);
        Rect.Size = _startSize * Scale;
    }
}
