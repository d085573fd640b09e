using System.Numerics;
using Garenne.Engine;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Navigation;

/// <summary>
/// A notice along the bottom of the window for a few seconds, over every screen and across scene
/// changes: what a player who started the game from a desktop would otherwise only see in a console.
/// </summary>
public sealed class NoticeBanner : Component
{
    public const float DefaultSeconds = 15f;

    private double _until;

    public required UiText Text { get; init; }
    public bool IsShown => Text.Transform.Parent!.GameObject.ActiveSelf;

    public static NoticeBanner Show(GameRuntime runtime, TextKey text, float seconds, params object?[] args)
    {
        var canvas = UiKit.Canvas(runtime.Scenes.ActiveScene, "Avis", sortOrder: 1001);
        runtime.Scenes.DontDestroyOnLoad(canvas.GameObject);
        var bar = UiKit.Panel(canvas, "Bandeau", UiKit.BottomCenter, new Vector2(0, -14), new Vector2(1100, 84), new Color4(0.25f, 0.2f, 0.35f, 0.94f), 24);
        bar.RaycastTarget = false;
        bar.Border = Color4.Clear;
        var label = UiKit.Text(bar.Transform, "Texte", "", UiKit.Center, Vector2.Zero, new Vector2(1070, 80), 22, UiColors.Cream).Show(text, args);
        label.AutoShrink = true;
        var notice = canvas.GameObject.AddComponent(new NoticeBanner { Text = label });
        notice._until = runtime.Time.RealtimeSinceStartup + seconds;
        return notice;
    }

    protected override void Update()
    {
        if (Runtime.Time.RealtimeSinceStartup >= _until && IsShown) Text.Transform.Parent!.GameObject.SetActive(false);
    }
}
