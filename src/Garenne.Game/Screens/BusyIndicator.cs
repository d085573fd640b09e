using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Screens;

/// <summary>
/// A spinner and a short French line over the whole screen while the game waits (a cloud request, a
/// scene load). It is a modal above every other one, so nothing below can be pressed meanwhile.
/// </summary>
public sealed class BusyIndicator : Component
{
    private const int Dots = 8;
    private readonly List<UiImage> _dots = new();
    private GameObject? _overlay;
    private UiText? _label;
    private Func<bool>? _while;
    private Action? _then;

    internal Transform Canvas { get; init; } = null!;
    internal int Order { get; init; }

    public bool IsShown => _overlay is { ActiveSelf: true };

    public UiText Label
    {
        get
        {
            Build();
            return _label!;
        }
    }

    // Built at the first wait: most screens never show it, and it stays out of their canvas's children until then.
    private void Build()
    {
        if (_overlay != null) return;
        var canvas = Canvas;
        _overlay = canvas.GameObject.Scene.CreateObject("Attente", canvas);
        _overlay.AddComponent(new UiLayer { Order = Order, Modal = true });
        _overlay.AddComponent(new UiRect()).Stretch();
        _overlay.AddComponent(new UiImage { Color = new Color4(0.1f, 0.08f, 0.15f, 0.6f), Shape = ImageShape.Rectangle, RaycastTarget = true });
        // The wait reads on a card of its own, whatever the screen shows below.
        var card = UiKit.Panel(_overlay.Transform, "Carte", UiKit.Center, Vector2.Zero, new Vector2(520, 200),
            new Color4(0.25f, 0.2f, 0.3f), 30).Transform;
        card.GameObject.GetComponent<UiImage>()!.Border = Color4.Clear;
        for (var i = 0; i < Dots; i++)
        {
            var a = i * MathF.Tau / Dots;
            var dot = UiKit.Panel(card, "Point" + i, UiKit.Center, new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 36 - new Vector2(0, 30),
                new Vector2(16, 16), UiColors.Cream, 8);
            dot.Shape = ImageShape.Circle;
            dot.Border = Color4.Clear;
            dot.RaycastTarget = false;
            _dots.Add(dot);
        }
        _label = UiKit.Text(card, "Texte", "", UiKit.Center, new Vector2(0, 55), new Vector2(480, 50), 30, UiColors.Cream);
        _overlay.SetActive(false);
    }

    public void Show(TextKey text, params object?[] args)
    {
        Label.Show(text, args);
        _while = null;
        _then = null;
        _overlay!.SetActive(true);
    }

    /// <summary>Shows the indicator until <paramref name="waiting"/> turns false (checked once a frame), then runs <paramref name="then"/>.</summary>
    public void ShowWhile(Func<bool> waiting, TextKey text, Action? then = null)
    {
        if (!waiting())
        {
            then?.Invoke();
            return;
        }
        Show(text);
        _while = waiting;
        _then = then;
    }

    public void Hide()
    {
        _while = null;
        _then = null;
        _overlay?.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsShown) return;
        if (_while != null && !_while())
        {
            var then = _then;
            Hide();
            then?.Invoke();
            return;
        }
        // One bright dot goes round, the others trail behind it.
        var head = (float)(Runtime.Time.RealtimeSinceStartup * 10 % Dots);
        for (var i = 0; i < _dots.Count; i++)
        {
            var behind = (head - i + Dots) % Dots;
            _dots[i].Color = UiColors.Cream with { A = MathF.Max(0.2f, 1 - behind / Dots) };
        }
    }
}
