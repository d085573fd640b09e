using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.EggHunt;
using Garenne.Game.Settings;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// A sign over the room's meeting place repeating the lobby's line ("Attente de joueurs...") in the
/// world, turned to this player's rabbit, with copies of the egg counts; empty while the room has no
/// rules object yet.
/// </summary>
public sealed class HuntPhraseLabel : Component
{
    public required TextLabel3D Label { get; init; }
    /// <summary>The lobby's line on the screen, whose words the sign repeats.</summary>
    public required UiText Phrase { get; init; }
    public EggHuntManager? Manager { get; init; }

    public int EggsFound { get; private set; }
    public int EggTarget { get; private set; }

    /// <summary>The sign a little above and behind <paramref name="at"/>, facing the room's own rabbit.</summary>
    public static HuntPhraseLabel Build(Scene scene, Transform at, UiText phrase, EggHuntManager manager, HuntRoomController controller)
    {
        var sign = scene.CreateObject("Phrase");
        sign.Transform.Position = at.Position + new Vector3(0, 3.2f, 3f);
        var label = sign.AddComponent(new TextLabel3D { Size = 0.45f, Color = new Color4(1f, 0.97f, 0.88f), MaxPixelHeight = 48f });
        sign.AddComponent(new FaceLocalRabbit { Target = () => controller.MyRabbit?.Transform });
        return sign.AddComponent(new HuntPhraseLabel { Label = label, Phrase = phrase, Manager = manager });
    }

    protected override void Update()
    {
        var rules = Manager is { IsDestroyed: false } m ? m.Rules : null;
        var text = rules == null || !Phrase.IsActiveAndEnabled ? "" : Phrase.Text;
        if (Label.Text != text) Label.Text = text;
        EggsFound = rules?.EggsFound ?? 0;
        EggTarget = rules?.EggTarget ?? 0;
    }
}
