using System.Numerics;
using Garenne.Engine;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Navigation;
using Garenne.Game.Profile;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Screens;

/// <summary>
/// The frame every screen shares: its canvas (and sky), its title, the back key and back button, its
/// modals, the busy indicator, and focus moving with the keyboard and the pad. A screen builder adds
/// its content and nothing else.
/// </summary>
public sealed class Screen
{
    /// <summary>Modals sit above this layer, each one opened a step above the last, so the last opened is on top.</summary>
    public const int ModalOrder = 100;
    public const int BusyOrder = int.MaxValue;

    private readonly List<ScreenModal> _open = new();
    private readonly Dictionary<ScreenModal, UiSelectable?> _focusBefore = new();
    private int _opened;

    private Screen(Scene scene, ScreenOptions options, Transform canvas, SceneSwitcher navigation)
    {
        Scene = scene;
        Options = options;
        Canvas = canvas;
        Navigation = navigation;
        _back = options.Back ?? (options.BackTo is { } to ? () => navigation.Go(to) : null);
        HasBackKey = options.BackKey && EditionHasBackKey(scene.Runtime);
    }

    private readonly Action? _back;

    public Scene Scene { get; }
    public GameRuntime Runtime => Scene.Runtime;
    public ScreenOptions Options { get; }
    public Transform Canvas { get; }
    public UiText? Title { get; private set; }
    public UiButton? BackButton { get; private set; }
    public BusyIndicator Busy { get; private set; } = null!;
    /// <summary>Opens other scenes once no cloud save is running.</summary>
    public SceneSwitcher Navigation { get; }
    /// <summary>Whether Escape and the pad's B go back here: the screen's wish and the edition's rule.</summary>
    public bool HasBackKey { get; }

    /// <summary>What the pad's Start opens (the settings); nothing when null.</summary>
    public ScreenModal? Pause { get; set; }

    /// <summary>Open modals, the top one last.</summary>
    public IReadOnlyList<ScreenModal> OpenModals => _open;

    /// <summary>The reduced edition has no back key on any screen; its buttons still work.</summary>
    public static bool EditionHasBackKey(GameRuntime runtime) => runtime.TryService<RunState>()?.Edition != LaunchType.Lite;

    public static Screen Build(Scene scene, ScreenOptions options)
    {
        var navigation = scene.CreateObject("Navigation").AddComponent(new SceneSwitcher());
        var canvas = options.Sky is { } sky ? Stage.Screen(scene, sky.Top, sky.Bottom, options.CanvasName) : UiKit.Canvas(scene, options.CanvasName);
        var screen = new Screen(scene, options, canvas, navigation);
        if (options.Title is { } title)
            screen.Title = screen.Text(canvas, "Titre", title, UiKit.TopCenter, new Vector2(0, 24), new Vector2(800, 80), 60);
        if (screen._back != null && options.BackButton)
            screen.BackButton = screen.Button(canvas, "Bouton retour", GameTexts.Back, UiKit.BottomCenter, new Vector2(0, -24),
                new Vector2(240, 60), screen.Leave, UiColors.Mint);
        var frame = scene.CreateObject("Ecran");
        frame.AddComponent(new ScreenInput { Screen = screen });
        screen.Busy = frame.AddComponent(new BusyIndicator { Canvas = canvas, Order = BusyOrder });
        return screen;
    }

    public UiText Text(Transform parent, string name, TextKey key, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = 28f, Color4? color = null, TextAlign align = TextAlign.Center, object?[]? args = null) =>
        UiKit.Text(parent, name, "", anchor, pos, size, fontSize, color, align).Show(key, args ?? []);

    public UiButton Button(Transform parent, string name, TextKey caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Action onClick, Color4? color = null, float fontSize = 28f)
    {
        var b = UiKit.Button(parent, name, "", anchor, pos, size, onClick, color, fontSize);
        b.Label!.Show(caption);
        return b;
    }

    /// <summary>A button that cycles the languages of the text table; its caption names the current one.</summary>
    public UiButton AddLanguageButton(Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        if (Runtime.TryService<LanguageSetting>() == null)
            throw new InvalidOperationException("install the language setting before building a language button");
        var button = Button(parent, "Bouton langue", GameTexts.LanguageName, anchor, pos, size, () => { }, UiColors.Sky, 26);
        var cycle = button.GameObject.AddComponent(new Texts.LanguageButton { Languages = [.. TextTable.Languages] });
        button.Clicked += cycle.ChangeLanguage;
        return button;
    }

    /// <summary>
    /// A hidden modal: an opaque card of <paramref name="size"/> centred on a backdrop, with an optional
    /// title. A modal that is not <paramref name="closable"/> ignores the back key (an alert that only
    /// its own buttons end).
    /// </summary>
    public ScreenModal AddModal(string name, Vector2 size, TextKey? title = null, bool closable = true)
    {
        var root = Scene.CreateObject(name, Canvas);
        var layer = root.AddComponent(new UiLayer { Order = ModalOrder, Modal = true });
        root.AddComponent(new UiRect()).Stretch();
        root.AddComponent(new UiImage { Color = UiColors.Shade, Shape = ImageShape.Rectangle, RaycastTarget = true });
        var card = UiKit.Panel(root.Transform, "Carte", UiKit.Center, Vector2.Zero, size, UiColors.Card with { A = 1f }).Transform;
        if (title is { } t) Text(card, "Titre", t, UiKit.TopCenter, new Vector2(0, 20), new Vector2(size.X - 60, 60), 46);
        root.SetActive(false);
        return new ScreenModal(this, root, layer, card) { Closable = closable };
    }

    internal void OpenModal(ScreenModal modal)
    {
        if (modal.IsOpen) return;
        _open.Add(modal);
        // Above every modal opened before it, however they were built or closed since.
        modal.Layer.Order = ModalOrder + ++_opened;
        _focusBefore[modal] = Runtime.Ui.Focus;
        Runtime.Ui.SetFocus(null);
        // Its default control takes the focus as it shows; else its first one.
        modal.Root.SetActive(true);
        Runtime.Ui.Layout();
        if (Runtime.Ui.Focus == null) Runtime.Ui.FocusFirst();
    }

    /// <summary>The control focused when the screen opens; without one, its first control in reading order.</summary>
    public void FocusFirst(UiSelectable control) => control.GameObject.AddComponent(new FocusOnShow { Target = control });

    /// <summary>At the first frame: a screen of menus opens with a control focused.</summary>
    internal void FocusAtStart()
    {
        if (!Options.StickMovesFocus || _open.Count > 0) return;
        Runtime.Ui.Layout();
        if (Runtime.Ui.Focus == null) Runtime.Ui.FocusFirst();
    }

    internal void CloseModal(ScreenModal modal)
    {
        if (!_open.Remove(modal)) return;
        modal.Root.SetActive(false);
        if (_focusBefore.Remove(modal, out var before) && before is { IsActiveAndEnabled: true }) Runtime.Ui.SetFocus(before);
        modal.RaiseClosed();
    }

    /// <summary>What the back key does: close the top modal; else, unless the screen is busy, the screen's back.</summary>
    public void GoBack()
    {
        if (Busy.IsShown) return;
        if (_open.Count > 0)
        {
            if (_open[^1].Closable) _open[^1].Close();
            return;
        }
        Leave();
    }

    /// <summary>
    /// Runs the screen's back, after the busy indicator while <see cref="ScreenOptions.HoldBackWhile"/>
    /// holds; by default while a cloud-save request runs, which no screen change may cut off.
    /// </summary>
    public void Leave()
    {
        if (_back is not { } back || Busy.IsShown) return;
        if (Options.SaveOnBack && Runtime.TryService<ISaveBeforeLeaving>() is { } cloud)
        {
            cloud.Save();
            Busy.ShowWhile(() => cloud.IsBusy || Options.HoldBackWhile?.Invoke() == true, GameTexts.Saving, back);
            return;
        }
        Busy.ShowWhile(Options.HoldBackWhile ?? CloudSaveRunning, GameTexts.Saving, back);
    }

    private bool CloudSaveRunning() => Runtime.TryService<ISaveBeforeLeaving>()?.IsBusy == true;
}
