using Garenne.Game.Content;
using Garenne.Game.EggHunt;

namespace Garenne.Game.Settings;

/// <summary>Switches the rabbit between its run and idle states from its controller's running flag.</summary>
public sealed class anim : GameBehaviour
{
    public RabbitAnimator? animation;
    public controllerLapinPlayer? clp;

    protected override void Update()
    {
        if (animation == null) return;
        animation.Play(clp == null || clp.animation ? RabbitAnimator.Run : RabbitAnimator.Idle);
    }
}
