using System.Globalization;
using Garenne.Game.Online;
using Garenne.Game.Profile;

namespace Garenne.Game.Competitions;

/// <summary>
/// The bot player of "concours": without an account on the device it signs one up of its own, then the
/// manager admits it and the rabbit's own bot hunts. A taken pseudo is tried again with another.
/// </summary>
public sealed class ContestBot : GameBehaviour
{
    public const int SignUpAttempts = 3;

    private int _attempts;

    public ContestManager Manager { get; init; } = null!;

    protected override void Start()
    {
        if (!AccountSession.IsCloudEnabled) SignUp();
    }

    private void SignUp()
    {
        _attempts++;
        var pseudo = "Robot" + Runtime.Random.Range(1000, 100000).ToString(CultureInfo.InvariantCulture);
        var password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        Runtime.Log.Info("Robot du concours : inscription de " + pseudo);
        Dress(pseudo);
        AccountSession.Authenticate(AccountRequest.SignUp, pseudo, password, message =>
        {
            if (message == null || IsDestroyed) return;
            if (_attempts < SignUpAttempts) SignUp();
            else Runtime.Log.Warning("Robot du concours : inscription impossible, " + message.Body.French);
        });
    }

    // A profile that never went through the launch has a black fur: the others see this rabbit too.
    private void Dress(string pseudo)
    {
        if (Prefs.GetFloat(ProfileKeys.FurRed) + Prefs.GetFloat(ProfileKeys.FurGreen) + Prefs.GetFloat(ProfileKeys.FurBlue) > 0.01f) return;
        var random = Runtime.Random;
        using var batch = Prefs.Batch();
        if (Prefs.GetString(ProfileKeys.Nickname).Length < 2) Prefs.SetString(ProfileKeys.Nickname, pseudo);
        Prefs.SetFloat(ProfileKeys.FurRed, random.Range(0.4f, 1f));
        Prefs.SetFloat(ProfileKeys.FurGreen, random.Range(0.4f, 1f));
        Prefs.SetFloat(ProfileKeys.FurBlue, random.Range(0.4f, 1f));
    }
}
