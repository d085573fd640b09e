using System.Globalization;
using Garenne.Engine.Profile;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Texts;

namespace Garenne.Game.Online;

/// <summary>The account screen: the account's details beside the profile's counters, and the reload of the cloud save.</summary>
public sealed class AccountInfos : GameBehaviour
{
    public required UiImage Picture { get; init; }
    public required UiText Pseudo { get; init; }
    public required UiText Mail { get; init; }
    public required UiText Description { get; init; }
    public required UiText Eggs { get; init; }
    public required UiText GoldenEggs { get; init; }
    public required UiText Breads { get; init; }
    public required UiText SkinEggs { get; init; }
    public required UiText Skins { get; init; }
    public required UiText Wins { get; init; }
    /// <summary>Where the cloud copy comes from: this device or another one, with its counters.</summary>
    public required UiText CloudCopy { get; init; }
    public required Screen Screen { get; init; }

    protected override void Start() => Fill();

    public void Fill()
    {
        var player = AccountSession.Player;
        Pseudo.Text = player.Name;
        Mail.Text = player.Mail;
        Description.Text = player.Description;
        if (player.Icon != null) Picture.Texture = player.Icon;
        Eggs.Text = Decimal(Prefs.GetInt(ProfileKeys.EggsFound));
        GoldenEggs.Text = Decimal(Prefs.GetInt(ProfileKeys.GoldenEggsFound));
        Breads.Text = Decimal(Prefs.GetInt(ProfileKeys.BreadsEaten));
        SkinEggs.Text = Decimal(Prefs.GetInt(ProfileKeys.SkinEggsFound));
        Wins.Text = Decimal(Prefs.GetInt(ProfileKeys.Wins));
        Skins.Text = Decimal(OwnedSkins(Prefs, RunState.SkinCount));
        if (AccountSession.SessionExpired) CloudCopy.Show(AccountTexts.SessionExpiredText);
        else if (player.LoadError is { } error)
        {
            var (key, args) = TransportErrors.Describe(error);
            CloudCopy.Show(AccountTexts.CloudUnreachable, Runtime.TryService<LanguageSetting>()?.Text(key, args) ?? string.Format(System.Globalization.CultureInfo.InvariantCulture, key.French, args));
        }
        else if (player.CloudCopy is not { } copy) CloudCopy.Show(AccountTexts.CloudNotLoaded);
        else if (player.CloudCopyFromAnotherDevice) CloudCopy.Show(AccountTexts.CloudFromAnotherDevice, copy.Wins, copy.SkinEggs, copy.PlayTime / 60);
        else CloudCopy.Show(AccountTexts.CloudFromThisDevice);
    }

    /// <summary>Skins in the owned state among the first <paramref name="skinCount"/>, or the first 100 when the count is below 2.</summary>
    public static int OwnedSkins(ProfileStore prefs, int skinCount)
    {
        var bound = skinCount < 2 ? CloudRecord.FallbackSkinCount : skinCount;
        var owned = 0;
        for (var n = 0; n < bound; n++)
            if (prefs.GetInt(ProfileKeys.Skin(n)) == CloudRecord.SkinOwned) owned++;
        return owned;
    }

    /// <summary>Bound to the reload control: downloads the cloud save, then opens the screen again over the reloaded profile.</summary>
    public void ClickLoad()
    {
        CloudSave.LoadLastSave();
        Screen.Busy.ShowWhile(() => CloudSave.IsBusy, GameTexts.Loading, () => Runtime.Scenes.LoadScene(SceneNames.Account));
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
