/*
 * Ends a loaf's life on trigger contact with a body carrying the player tag. The rabbit's moi flag
 * splits the outcome: the local rabbit gets the boost, the saved count and the sound, while
 * another can at most make the loaf burst and vanish.
 */
using Garenne.Engine.Physics;
using Garenne.Game.Content;
using Garenne.Game.Profile;
using Garenne.Game.Settings;
using Garenne.Game.Names;

namespace Garenne.Game.EggHunt;

/// <summary>A loaf of bread: the local rabbit eats it for a speed boost.</summary>
public sealed class PainScr : GameBehaviour
{
    public bool autoriseOthers;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.GameObject;
        if (body.Tag != ObjectNames.PlayerTag) return;
        var rabbit = body.GetComponent<controllerLapinPlayer>();
        var moi = rabbit is { moi: true };
        if (!moi)
        {
            // A tagged body without a controller lands here too, since a null rabbit gives a false
            // moi.
            if (!autoriseOthers) return;
            Burst();
            Destroy(GameObject);
            return;
        }
        Burst();
        rabbit!.boost();
        Prefs.SetInt(ProfileKeys.pain, Prefs.GetInt(ProfileKeys.pain) + 1);
        Runtime.Scenes.Find(ObjectNames.Manager)?.GetComponent<Sounder>()?.PlaySound(3);
        Destroy(GameObject);
    }

    private void Burst() => BurstFactory.Spawn(GameObject.Scene, Transform.Position, [Palette.Crust, Palette.Cream, Palette.Lemon]);
}
