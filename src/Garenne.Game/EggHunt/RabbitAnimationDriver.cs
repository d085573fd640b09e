using Garenne.Game.Content;

namespace Garenne.Game.EggHunt;

/// <summary>Switches the rabbit between its run and idle states from its controller's running flag.</summary>
public sealed class RabbitAnimationDriver : GameBehaviour
{
    public RabbitAnimator? Animator { get; init; }
    public RabbitController? Controller { get; init; }

    protected override void Update()
    {
        if (Animator == null) return;
        Animator.Play(Controller == null || Controller.IsHopping ? RabbitAnimator.Run : RabbitAnimator.Idle);
    }
}
