using Garenne.Engine.Ui;

namespace Garenne.Game.Friends;

/// <summary>A scripted run's hand on the friends screen: presses what <see cref="Press"/> names, once a second, through the real buttons.</summary>
public sealed class LanAutoPlay : GameBehaviour
{
    public const float Interval = 1f;

    public required Func<UiButton?> Press { get; init; }

    private float _wait = Interval;

    protected override void Update()
    {
        _wait -= Runtime.Time.DeltaTime;
        if (_wait > 0) return;
        _wait = Interval;
        if (Press() is { Interactable: true } button) button.Click();
    }
}
