using System.Numerics;
using Garenne.Engine;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Rooms;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Navigation;

/// <summary>
/// "Connexion perdue, reconnexion…" over whatever screen is up, from the moment the room connection
/// drops until this player is back in a room (its own place taken back, or the room's controller joins again
/// by itself), or has left for a screen without one.
/// </summary>
public sealed class ConnectionLostBanner : Component
{
    private RoomSession _session = null!;
    private GameObject _banner = null!;
    private bool _lost;
    private string _lostIn = "";

    public bool IsShown => _banner.ActiveSelf;

    /// <summary>Made once per run, above every screen and kept across scenes.</summary>
    public static ConnectionLostBanner Install(GameRuntime runtime)
    {
        var canvas = UiKit.Canvas(runtime.Scenes.ActiveScene, "Bandeau connexion", sortOrder: 1000);
        runtime.Scenes.DontDestroyOnLoad(canvas.GameObject);
        var bar = UiKit.Panel(canvas, "Bandeau", UiKit.TopCenter, new Vector2(0, 96), new Vector2(620, 60), new Color4(0.55f, 0.18f, 0.25f, 0.92f), 30);
        bar.RaycastTarget = false;
        bar.Border = Color4.Clear;
        UiKit.Text(bar.Transform, "Texte", "", UiKit.Center, Vector2.Zero, new Vector2(600, 50), 28, UiColors.Cream).Show(NavigationTexts.ConnectionLost);
        var banner = canvas.GameObject.AddComponent(new ConnectionLostBanner { });
        banner._banner = bar.GameObject;
        bar.GameObject.SetActive(false);
        return banner;
    }

    protected override void Start()
    {
        _session = Runtime.Service<RoomSession>();
        _session.ConnectionLost += (cause, _) =>
        {
            // A removed player is not coming back: its scene says why and leaves.
            if (cause == Net.DisconnectCause.RemovedFromRoom) return;
            _lost = true;
            _lostIn = Runtime.Scenes.ActiveScene.Name;
        };
    }

    protected override void Update()
    {
        // Back in a room, or gone to a screen that holds none: nothing to wait for any more.
        if (_lost && (_session.InRoom || Runtime.Scenes.ActiveScene.Name != _lostIn)) _lost = false;
        var shown = _lost || _session.IsReconnecting;
        if (_banner.ActiveSelf != shown) _banner.SetActive(shown);
    }
}
