using System.Collections;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.Economy;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.Scenes;

/// <summary>
/// The rabbit editor's confirm step: writes the colour, the nickname and the skin worn, saves to the
/// cloud and opens the menu once the save is sent; the reduced edition wears skin 0 and opens the room
/// hunt after a second.
/// </summary>
public sealed class RabbitEditorConfirm : GameBehaviour
{
    public const float LiteDelay = 1f;

    private bool _confirmed;

    public UiSlider Red { get; init; } = null!;
    public UiSlider Green { get; init; } = null!;
    public UiSlider Blue { get; init; } = null!;
    public UiTextInput Nickname { get; init; } = null!;
    public UiText Message { get; init; } = null!;
    public UiButton Button { get; init; } = null!;
    /// <summary>None in the reduced edition.</summary>
    public SkinShop? Shop { get; init; }

    /// <summary>The nickname stored for <paramref name="typed"/>: "Lapin" and a number when nothing was typed, null when too short.</summary>
    public string? NicknameFor(string typed)
    {
        if (typed.Length == 0) return "Lapin" + Runtime.Random.Range(0, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var name = typed.Trim();
        return name.Length < 2 ? null : name;
    }

    public void Confirm()
    {
        if (_confirmed) return;
        var name = NicknameFor(Nickname.Text);
        if (name == null)
        {
            Message.Show(GameTexts.PseudoTooShort);
            return;
        }
        var lite = RunState.Edition == LaunchType.Lite;
        // Only a skin the player may wear is confirmed.
        if (!lite && (Shop == null || !Wallet.For(Runtime).CanWear(Shop.Skin))) return;
        _confirmed = true;
        using (Prefs.Batch())
        {
            Prefs.SetFloat(ProfileKeys.FurRed, Red.Value);
            Prefs.SetFloat(ProfileKeys.FurGreen, Green.Value);
            Prefs.SetFloat(ProfileKeys.FurBlue, Blue.Value);
            Prefs.SetString(ProfileKeys.Nickname, name);
            Prefs.SetInt(ProfileKeys.CurrentSkin, lite ? 0 : Shop!.Skin);
        }
        Runtime.Log.Info("skin confirmed " + Prefs.GetInt(ProfileKeys.CurrentSkin));
        if (lite)
        {
            Button.Interactable = false;
            StartCoroutine(Later(SceneNames.RoomHunt));
            return;
        }
        CloudSave.Save();
        StartCoroutine(AfterSave(SceneNames.Menu));
    }

    private IEnumerator Later(string scene)
    {
        yield return Wait.Seconds(LiteDelay);
        Runtime.Scenes.LoadScene(scene);
    }

    private IEnumerator AfterSave(string scene)
    {
        yield return Wait.Until(() => !CloudSave.IsBusy);
        Runtime.Scenes.LoadScene(scene);
    }
}
