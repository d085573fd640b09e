/*
 * Writes the stored victory count into the object's 3D text once, at Start, so later changes do
 * not show.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Profile;

namespace Garenne.Game.EggHunt;

/// <summary>The win-count text.</summary>
public sealed class WinCountLabel : GameBehaviour
{
    protected override void Start()
    {
        var label = GetComponent<TextLabel3D>();
        if (label != null) label.Text = "Vous avez gagné : " + Prefs.GetInt(ProfileKeys.Victories) + " victoire(s).";
    }
}
