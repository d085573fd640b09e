using System.Collections;
using System.Globalization;
using Garenne.Engine.Input;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Scenes;
using Garenne.Game.Texts;

namespace Garenne.Game.Navigation;

/// <summary>
/// The navigation's bot: from the first screen it opens every scene it can reach through the real
/// input paths (the keyboard's Tab and Enter, then the pad's stick and A), in French and in English,
/// and leaves each by its back (the back key, else the screen's own back button). It reports the
/// scenes it could not reach, the screens it could not leave, and texts shown as raw keys.
/// </summary>
public sealed class ScreenWalk : GameBehaviour
{
    /// <summary>Seconds a press may take to change the scene (a room to leave, a save to wait for).</summary>
    public const float SceneWait = 8f;
    private const int MaxControls = 40;
    private const string MiniGameScenePrefix = "event-";
    /// <summary>In a way to a control: press the focused one (it opens the panel the rest of the way is in).</summary>
    private const int PressStep = 9;

    private readonly HashSet<string> _visited = new();
    private readonly HashSet<string> _stuck = new();
    private readonly HashSet<string> _rawKeys = new();
    private readonly HashSet<string> _closed = new();
    private readonly HashSet<string> _ids;
    private readonly List<string> _path = new();
    private bool _pad;
    private int _serial;
    private string? _start;
    private bool _wayBroken;

    public ScreenWalk() => _ids = [.. TextTable.GameKeys.Select(k => k.Id)];

    /// <summary>Controls never pressed: they end the run, or host and search on the local network.</summary>
    public static readonly IReadOnlyCollection<string> Skipped = ["Bouton quitter", "Bouton heberger", "Bouton rejoindre"];

    public bool QuitWhenDone { get; init; }
    public bool Done { get; private set; }
    public IReadOnlyCollection<string> Visited => _visited;
    public IReadOnlyCollection<string> Stuck => _stuck;
    public IReadOnlyCollection<string> RawKeys => _rawKeys;
    public IReadOnlyList<string> Unreachable { get; private set; } = [];
    /// <summary>Scenes whose only doors were closed on this date (reported, not counted).</summary>
    public IReadOnlyList<string> ClosedToday { get; private set; } = [];
    public bool Passed => Done && Unreachable.Count == 0 && _stuck.Count == 0 && _rawKeys.Count == 0;

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"screens visited {_visited.Count} unreachable {Unreachable.Count} stuck {_stuck.Count}")
        + (Unreachable.Count > 0 ? " (unreachable: " + string.Join(", ", Unreachable) + ")" : "")
        + (_stuck.Count > 0 ? " (stuck: " + string.Join(", ", _stuck) + ")" : "")
        + (ClosedToday.Count > 0 ? " (closed today: " + string.Join(", ", ClosedToday) + ")" : "")
        + (_rawKeys.Count > 0 ? " raw keys: " + string.Join(", ", _rawKeys) : "");

    /// <summary>The scenes a player of this edition can open: every registered one but the launch, and the other editions' entries.</summary>
    public IReadOnlyList<string> Expected()
    {
        var lite = RunState.Edition == LaunchType.Lite;
        if (lite) return [SceneNames.InstantPlay, SceneNames.RabbitEditor, SceneNames.RoomHunt];
        // The event world's mini-games open when its room's master starts one, not from a button.
        return [.. GameScenes.All.Select(s => s.Name).Where(n => n != SceneNames.Loading && n != SceneNames.InstantPlay && Runtime.Scenes.IsRegistered(n)
            && (n == SceneNames.EventWorld || !n.StartsWith(MiniGameScenePrefix, StringComparison.Ordinal)))];
    }

    protected override void Start()
    {
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
        StartCoroutine(Walk());
    }

    private string Here => Runtime.Scenes.ActiveScene.Name;

    private IEnumerator Walk()
    {
        var home = RunState.Edition == LaunchType.Lite ? SceneNames.InstantPlay : SceneNames.Menu;
        // A first launch opens on the rabbit editor: its back leads home.
        yield return Wait.Until(() => Here != SceneNames.Loading && Runtime.Ui.DrawList.Count > 0);
        yield return Frames(30);
        if (Here != home)
        {
            _visited.Add(Here);
            yield return Leave(Here, home);
        }
        if (Here != home)
        {
            Unreachable = [home];
            Done = true;
            Runtime.Log.Info("screen walk: " + Summary);
            if (QuitWhenDone) Runtime.Quit();
            yield break;
        }
        var language = Runtime.Service<LanguageSetting>();
        foreach (var pad in new[] { false, true })
            foreach (var lang in TextTable.Languages)
            {
                _pad = pad;
                language.SetLanguage(lang);
                Runtime.Log.Info($"screen walk: {(pad ? "pad" : "keyboard")}, language {lang}");
                // A second round reaches what the first opened (an account made on the way).
                for (var round = 0; round < 2; round++) yield return Explore(home, 0);
            }
        var expected = Expected();
        Unreachable = [.. expected.Where(s => !_visited.Contains(s) && !_closed.Contains(s))];
        ClosedToday = [.. expected.Where(s => !_visited.Contains(s) && _closed.Contains(s))];
        Done = true;
        Runtime.Log.Info("screen walk: " + Summary);
        if (QuitWhenDone) Runtime.Quit();
    }

    private IEnumerator Explore(string screen, int depth)
    {
        _path.Add(screen);
        yield return ExploreFrom(screen, depth);
        _path.RemoveAt(_path.Count - 1);
    }

    private IEnumerator ExploreFrom(string screen, int depth)
    {
        _visited.Add(screen);
        yield return Frames(10);
        CheckTexts();
        // Doors closed today (a calendar before December): their scenes are not counted as unreachable.
        foreach (var door in Runtime.Scenes.FindObjectsOfType<ISceneDoor>())
            if (!door.IsOpen && door.DoorScene.Length > 0) _closed.Add(door.DoorScene);
        // What a screen shows as it opens (a welcome, the news) is read and put away first.
        if (PanelOpen) yield return CloseModal(screen);
        var controls = new List<List<int>>();
        yield return ListControls(controls);
        var start = _start;
        for (var i = 0; i < controls.Count; i++)
        {
            if (Here != screen) yield break;
            _start = start;
            yield return Reach(controls[i]);
            if (_wayBroken)
            {
                if (Here != screen && _path.Contains(Here)) yield break;
                if (Here != screen) yield return Leave(Here, screen);
                if (PanelOpen) yield return CloseModal(screen);
                continue;
            }
            var focus = Runtime.Ui.Focus;
            if (focus is not UiButton button || Skipped.Contains(button.Name) || button.GetComponent<LanguageButton>() != null) continue;
            Runtime.Log.Info($"screen walk: \"{screen}\" presses \"{button.Name}\"");
            yield return Press();
            yield return WaitForChange(screen);
            if (PanelOpen && Here == screen && !controls[i].Contains(PressStep))
            {
                // A panel of choices (the event world's games): each of its controls is tried in turn,
                // reached again through the button that opened it.
                var inner = new List<List<int>>();
                yield return ListControls(inner);
                controls.InsertRange(i + 1, inner.Select(way => (List<int>)[.. controls[i], PressStep, .. way]));
            }
            for (var again = 0; again < 2 && PanelOpen && Here == screen; again++)
            {
                CheckTexts();
                yield return CloseModal(screen);
                yield return WaitForChange(screen);
                // A warning first (the sign-up's): the same press again goes on.
                if (Here != screen || PanelOpen || again > 0) break;
                _start = start;
                yield return Reach(controls[i]);
                if (Runtime.Ui.Focus != button) break;
                yield return Press();
                yield return WaitForChange(screen);
            }
            if (Here == screen) continue;
            // Back on a screen further up (an account made goes back to the menu): that one goes on.
            if (_path.Contains(Here)) yield break;
            var reached = Here;
            var fresh = _visited.Add(reached);
            yield return Frames(20);
            CheckTexts();
            if (fresh && depth < 2 && reached != SceneNames.SoloHunt && reached != SceneNames.RoomHunt) yield return Explore(reached, depth + 1);
            if (Here == screen) continue;
            if (_path.Contains(Here)) yield break;
            yield return Leave(Here, screen);
            if (Here != screen) yield break;
        }
    }

    /// <summary>The ways to each control from the screen's opening focus: Tab counts on keys, stick moves on the pad.</summary>
    private IEnumerator ListControls(List<List<int>> ways)
    {
        yield return Frames(2);
        var start = Runtime.Ui.Focus;
        _start = start?.Name;
        if (!_pad)
        {
            var seen = new List<UiSelectable>();
            if (start != null) { seen.Add(start); ways.Add([]); }
            for (var n = 1; n <= MaxControls; n++)
            {
                yield return Key(Engine.Input.Key.Tab);
                Fill();
                var f = Runtime.Ui.Focus;
                if (f == null || seen.Contains(f)) break;
                seen.Add(f);
                ways.Add([.. Enumerable.Repeat(0, n)]);
            }
            yield return Reset(start);
            yield break;
        }
        // The pad: a search over the four stick directions from the opening focus.
        var paths = new Dictionary<UiSelectable, List<int>>();
        if (start != null) paths[start] = [];
        else
        {
            // Over a level nothing has the focus until the cross is pushed.
            yield return Stick(2);
            if (Runtime.Ui.Focus is { } first) paths[first] = [2];
        }
        var queue = new Queue<UiSelectable>(paths.Keys);
        while (queue.Count > 0 && paths.Count < MaxControls)
        {
            var from = queue.Dequeue();
            for (var d = 1; d <= 4; d++)
            {
                yield return Reset(start);
                foreach (var step in paths[from]) yield return Stick(step);
                if (Runtime.Ui.Focus != from) continue;
                yield return Stick(d);
                if (Runtime.Ui.Focus is { } to && !paths.ContainsKey(to))
                {
                    paths[to] = [.. paths[from], d];
                    queue.Enqueue(to);
                }
            }
        }
        ways.AddRange(paths.Values);
        yield return Reset(start);
    }

    private IEnumerator Reset(UiSelectable? start)
    {
        // Back to where the screen opened: what a player sees after coming back to it.
        Runtime.Ui.SetFocus(start);
        yield return Frames(1);
    }

    private IEnumerator Reach(List<int> way)
    {
        _wayBroken = false;
        // Every way starts on the bare screen: a panel left up by the last one goes first.
        for (var tries = 0; tries < 4 && PanelOpen; tries++)
        {
            yield return Back();
            yield return Frames(5);
        }
        yield return Frames(1);
        // From where the screen opens, as each of the ways was found.
        Runtime.Ui.SetFocus(_start is { } name ? Runtime.Ui.DrawList.OfType<UiSelectable>().FirstOrDefault(s => s.Name == name) : null);
        yield return Frames(1);
        foreach (var step in way)
        {
            if (step == PressStep)
            {
                yield return Press();
                yield return Frames(5);
                // The panel did not open this time (the press went on to another screen): this way is gone.
                if (!PanelOpen)
                {
                    _wayBroken = true;
                    yield break;
                }
            }
            else if (_pad) yield return Stick(step);
            else yield return Key(Engine.Input.Key.Tab);
        }
        Fill();
    }

    // A text input gets something typed into it, as a player would before pressing on.
    private void Fill()
    {
        if (Runtime.Ui.Focus is not UiTextInput { Text.Length: 0 } input) return;
        var text = input.Content == InputContent.Password ? "carotte-" + Runtime.Random.Range(1000, 9999) : "Marcheur" + Runtime.Random.Range(100, 999) + _serial++;
        foreach (var c in text) Runtime.Input.TypeCharacter(c);
    }

    private IEnumerator Press()
    {
        if (_pad)
        {
            Runtime.Input.SetGamepadButtons(true, false);
            yield return Frames(1);
            Runtime.Input.SetGamepadButtons(false, false);
        }
        else
        {
            Runtime.Input.SetKey(Engine.Input.Key.Enter, true);
            yield return Frames(1);
            Runtime.Input.SetKey(Engine.Input.Key.Enter, false);
        }
        yield return Frames(1);
    }

    private IEnumerator Back()
    {
        if (_pad)
        {
            Runtime.Input.SetGamepadButtons(false, true);
            yield return Frames(1);
            Runtime.Input.SetGamepadButtons(false, false);
        }
        else
        {
            Runtime.Input.SetKey(Engine.Input.Key.Escape, true);
            yield return Frames(1);
            Runtime.Input.SetKey(Engine.Input.Key.Escape, false);
        }
        yield return Frames(1);
    }

    private IEnumerator Key(Key key)
    {
        Runtime.Input.SetKey(key, true);
        yield return Frames(1);
        Runtime.Input.SetKey(key, false);
        yield return Frames(1);
    }

    /// <summary>1 right, 2 down, 3 left, 4 up: one push of the stick and back to the middle; the cross where the stick steers a rabbit.</summary>
    private IEnumerator Stick(int direction)
    {
        if (Runtime.Scenes.FindObjectOfType<Screens.ScreenInput>() is { Screen.Options.StickMovesFocus: false })
        {
            yield return Key(direction switch { 1 => Engine.Input.Key.Right, 2 => Engine.Input.Key.Down, 3 => Engine.Input.Key.Left, _ => Engine.Input.Key.Up });
            yield break;
        }
        Runtime.Input.GamepadStick = direction switch
        {
            1 => new(1, 0),
            2 => new(0, -1),
            3 => new(-1, 0),
            _ => new(0, 1),
        };
        yield return Frames(1);
        Runtime.Input.GamepadStick = default;
        yield return Frames(1);
    }

    private IEnumerator WaitForChange(string screen)
    {
        var begin = Runtime.Time.Time;
        while (Here == screen && Runtime.Time.Time < begin + SceneWait)
        {
            // The busy card is a wait, not a panel to close.
            if (!BusyShown())
            {
                if (Runtime.Ui.ActiveModal != null) break;
                // Nothing ahead of a running save or a scene's own wait but time.
                if (Runtime.Time.Time > begin + 1 && !Busy()) break;
            }
            yield return null;
        }
        yield return Frames(2);
    }

    private bool BusyShown() => Runtime.Scenes.FindObjectOfType<Screens.BusyIndicator>() is { IsShown: true };

    private bool Busy() => CloudSave.IsBusy || Runtime.MainThread.PendingExternal > 0 || BusyShown();

    private bool PanelOpen => Runtime.Ui.ActiveModal != null && !BusyShown();

    private IEnumerator CloseModal(string screen)
    {
        var pressed = false;
        for (var attempt = 0; attempt < 8 && PanelOpen && Here == screen; attempt++)
        {
            // The back key closes the top panel while it does; an alert that only its button ends takes
            // the press. A panel may open another as it goes (a gift, then what was in it).
            var top = Runtime.Ui.ActiveModal;
            if (!pressed) yield return Back();
            else yield return Press();
            yield return Frames(pressed ? 90 : 10);
            if (Runtime.Ui.ActiveModal == top) pressed = !pressed;
        }
        if (PanelOpen && Here == screen)
        {
            _stuck.Add(screen + " (panneau)");
            Runtime.Log.Warning($"screen walk: a panel of \"{screen}\" does not close: \"{Runtime.Ui.ActiveModal?.GameObject.Name}\"");
        }
    }

    private IEnumerator Leave(string from, string to)
    {
        yield return Back();
        yield return WaitFor(to, from);
        if (Here != from) yield break;
        // No back key here (the reduced edition, a hunt): the screen's own back button.
        var controls = new List<List<int>>();
        yield return ListControls(controls);
        var start = _start;
        foreach (var way in controls)
        {
            _start = start;
            yield return Reach(way);
            if (Runtime.Ui.Focus is UiButton { Name: "Bouton retour" or "Bouton menu" })
            {
                yield return Press();
                yield return WaitFor(to, from);
                if (Here != from) yield break;
            }
        }
        if (Here == from)
        {
            _stuck.Add(from);
            Runtime.Log.Warning($"screen walk: \"{from}\" does not lead back to \"{to}\" by {(_pad ? "pad" : "keyboard")}");
        }
    }

    private IEnumerator WaitFor(string to, string from)
    {
        var end = Runtime.Time.Time + SceneWait;
        while (Here == from && Runtime.Time.Time < end) yield return null;
        yield return Frames(20);
        _ = to;
    }

    private static IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    private void CheckTexts()
    {
        foreach (var e in Runtime.Ui.DrawList)
            if (e is UiText t && t.IsActiveAndEnabled && _ids.Contains(t.Text)) _rawKeys.Add(Here + ": " + t.Text);
    }
}
