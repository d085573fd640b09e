/*
 * Shows whose game is being played, on one canvas that outlives scene changes. Install builds the
 * bar hidden and hands it to the component; Start fetches the host and guest services; Update then
 * derives a text key and a name each frame, and touches the bar only when one of them has changed.
 */
using System.Numerics;
using Garenne.Engine;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Friends;

/// <summary>"Chez Lapin123" in a corner of a hosted game's screens, for the host and its guests alike.</summary>
public sealed class LanBadge : Component
{
    private LanHost _host = null!;
    private LanGuest _guest = null!;
    private GameObject _badge = null!;
    private UiText _text = null!;
    /// <summary>
    /// False until the first Update, so that pass is applied even when its null key and name match
    /// the initial fields.
    /// </summary>
    private bool _shown;
    private TextKey? _shownKey;
    private string? _shownName;

    /// <summary>Made once per run, above the screens and kept across scenes.</summary>
    public static LanBadge Install(GameRuntime runtime)
    {
        var canvas = UiKit.Canvas(runtime.Scenes.ActiveScene, "Badge reseau local", sortOrder: 900);
        runtime.Scenes.DontDestroyOnLoad(canvas.GameObject);
        var bar = UiKit.Panel(canvas, "Badge", UiKit.BottomRight, new Vector2(-20, -20), new Vector2(460, 44), new Color4(0.16f, 0.36f, 0.3f, 0.85f), 22);
        bar.RaycastTarget = false;
        bar.Border = Color4.Clear;
        var text = UiKit.Text(bar.Transform, "Texte", "", UiKit.Center, Vector2.Zero, new Vector2(440, 36), 20, UiColors.Cream);
        // Held by the canvas, not the bar, so hiding the bar leaves this component's own object
        // active.
        var badge = canvas.GameObject.AddComponent(new LanBadge());
        badge._badge = bar.GameObject;
        badge._text = text;
        bar.GameObject.SetActive(false);
        return badge;
    }

    protected override void Start()
    {
        _host = Runtime.Service<LanHost>();
        _guest = Runtime.Service<LanGuest>();
    }

    protected override void Update()
    {
        var inMode = LanModes.IsMode(Runtime, Runtime.Scenes.ActiveScene.Name);
        // Outside a mode's scene there is no badge, even while hosting; hosting is tested before
        // having joined.
        var key = !inMode ? null : _host.IsHosting ? FriendsTexts.Hosting : _guest.Joined != null ? FriendsTexts.Guest : null;
        // A key without hosting means Joined was set, hence the access without a null test.
        var name = key == null ? null : _host.IsHosting ? _host.Nickname : _guest.Joined!.Facts.Nickname;
        // Compared apart rather than joined into one string: this runs every frame.
        if (_shown && ReferenceEquals(key, _shownKey) && name == _shownName) return;
        _shown = true;
        _shownKey = key;
        _shownName = name;
        _badge.SetActive(key != null);
        if (key != null) _text.Show(key, name);
    }
}
