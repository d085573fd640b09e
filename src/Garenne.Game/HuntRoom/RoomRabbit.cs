using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;
using Garenne.Game.Profile;
using Garenne.Game.Rooms;
using Garenne.Game.Settings;
using Garenne.Game.Texts;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// A rabbit of the egg-hunt room ("lapin"): its owner steers it (or its bot does) and sends its skin and
/// colour; every copy wears them, shows its nickname over its head, and the winner's banner at the end.
/// </summary>
public sealed class RoomRabbit : GameBehaviour, INetworkedComponent
{
    private float _spin;
    private bool _shownAsBot;
    private RoomSession? _session;

    public NetworkedRabbit Identity { get; init; } = null!;
    public RabbitLook? Look { get; init; }
    public TextLabel3D? NameLabel { get; init; }
    public GameObject? Banner { get; init; }
    public TextLabel3D? BannerText { get; init; }
    /// <summary>Gives the owner's copy its steering (controller, animation, bot).</summary>
    public Action<RoomRabbit>? MakeLocal { get; init; }

    public NetworkObject? Network { get; private set; }

    public string Nickname => Identity.Nickname;

    public int Skin { get; private set; }

    public Color4 Fur { get; private set; } = new(0.95f, 0.92f, 0.88f);

    public bool IsWinnerShown => Banner is { ActiveSelf: true };

    /// <summary>The rabbit's player is a bot: its name label and score row say so.</summary>
    public bool IsBot => Network?.Owner is { } owner && _session != null && _session.IsBot(owner);

    /// <summary>The nickname as the room shows it: a bot's marked as one.</summary>
    public string DisplayName => IsBot ? new KeyArg(Runtime, HuntRoomTexts.BotName, Nickname).ToString() : Nickname;

    public void OnNetworkReady(NetworkObject network)
    {
        Network = network;
        _session = Runtime.Service<RoomSession>();
        network.On(HuntRoomCalls.GetColoredSkins, (skin, r, g, b, info) =>
        {
            if (info.IsOwnEcho) return;
            Wear(PlayerLook.Received(r, g, b), skin);
        });
        network.On(HuntRoomCalls.GetColors, (r, g, b, _) => Wear(PlayerLook.Received(r, g, b), 0));
        Identity.Changed += ShowName;
        if (!network.IsMine) return;
        var fur = FurOf(Prefs);
        var skinNow = Prefs.GetInt(ProfileKeys.CurrentSkin);
        Wear(fur, skinNow);
        // Only the owner's screen shows the hidden skin; the others get the skin number.
        if (PlayerLook.WearsHiddenSkin(Runtime)) Look?.ApplyHidden(0);
        HuntRoomCalls.GetColoredSkins.Send(network, skinNow, fur.R, fur.G, fur.B);
        // Your own name is not drawn over your own head.
        if (NameLabel != null) NameLabel.Enabled = false;
        MakeLocal?.Invoke(this);
    }

    /// <summary>The profile's fur colour; a profile that never chose one wears cream, not black.</summary>
    public static Color4 FurOf(Engine.Profile.ProfileStore prefs)
    {
        var fur = PlayerLook.Fur(prefs);
        return fur.R + fur.G + fur.B <= 0.01f ? new Color4(0.95f, 0.92f, 0.88f) : fur;
    }

    private void Wear(Color4 fur, int skin)
    {
        Skin = skin;
        Fur = fur;
        Look?.Apply(fur, skin);
        // The name over the head in the rabbit's colour; its outline keeps pale and dark furs readable.
        if (NameLabel != null)
        {
            NameLabel.Color = new Color4(fur.R, fur.G, fur.B, 1f);
            NameLabel.Outline = new Color4(0.12f, 0.08f, 0.16f, 0.85f);
        }
    }

    private void ShowName()
    {
        _shownAsBot = IsBot;
        if (NameLabel != null) NameLabel.Text = DisplayName;
    }

    /// <summary>The winner's banner with its name, the rabbit turning on the spot.</summary>
    public void ShowWinner(bool on)
    {
        Banner?.SetActive(on);
        if (on && BannerText != null) BannerText.Text = new KeyArg(Runtime, HuntRoomTexts.HasWon, Nickname).ToString();
        if (NameLabel != null && on) NameLabel.Enabled = false;
        _spin = on ? 120f : 0f;
        if (on && GetComponent<RabbitController>() is { } c) c.Enabled = false;
    }

    /// <summary>After the presentation the winner keeps turning slowly, frozen.</summary>
    public void SpinSlowly()
    {
        _spin = 25f;
        if (GetComponent<RabbitController>() is { } c) c.Enabled = false;
    }

    protected override void Update()
    {
        // A bot's mark may come after its name.
        if (_shownAsBot != IsBot) ShowName();
        if (_spin != 0) Transform.Rotation = MathUtil.Yaw(_spin * Runtime.Time.DeltaTime) * Transform.Rotation;
    }

    protected override void OnDestroy() => Identity.Changed -= ShowName;
}
