/*
 * Turns the cycle's state into screen text and sound by polling it each frame; the end's
 * announcement comes by event instead and runs as a timed coroutine. The status lines, the hint
 * and the large digits go through Put, which remembers what each widget last received and writes
 * only on a change. The cycle must be set before Awake, which subscribes to it.
 */
using System.Collections;
using Garenne.Engine.Audio;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.Texts;

namespace Garenne.Game.EventWorld;

/// <summary>
/// Shows the cycle on screen: its two status lines, the large countdown with its tick and "GO!!!" in
/// the last seconds, the end's announcement, and a hint to a player who watches rather than plays.
/// </summary>
public sealed class StatusDisplay : GameBehaviour
{
    private readonly Dictionary<UiText, StatusLine> _shown = new();
    private int _lastClock;

    public MiniGameCycle Cycle { get; init; } = null!;
    public UiText? Primary { get; init; }
    public UiText? Secondary { get; init; }
    public UiText? BigCountDown { get; init; }
    public UiText? Announcement { get; init; }
    public UiText? Hint { get; init; }
    public SoundClip? Tick { get; init; }
    public SoundClip? Go { get; init; }

    /// <summary>The large countdown's last whole value.</summary>
    public int LastClock => _lastClock;

    protected override void Awake() => Cycle.Announced += ShowAnnouncement;

    /// <summary>
    /// Unsubscribes so that the cycle doesn't go on calling a destroyed display.
    /// </summary>
    protected override void OnDestroy() => Cycle.Announced -= ShowAnnouncement;

    protected override void Update()
    {
        var lines = Cycle.Lines;
        // A disabled set of lines still goes through Put as an empty line, which wipes text left
        // from before.
        Put(Primary, lines.Enabled ? lines.Primary : StatusLine.Empty);
        Put(Secondary, lines.Enabled ? lines.Secondary : StatusLine.Empty);
        BigClock();
        Put(Hint, HintNow());
    }

    /// <summary>Shows a text in the announcement for some seconds; a later one replaces it, and the earlier one's end still clears it.</summary>
    public void ShowAnnouncement(TextKey text, object?[] args, float seconds)
    {
        if (Announcement == null)
        {
            return;
        }
        StartCoroutine(Announce(text, args, seconds));
    }

    private IEnumerator Announce(TextKey text, object?[] args, float seconds)
    {
        var widget = Announcement!;
        widget.Show(text, args);
        yield return Wait.Seconds(seconds);
        widget.Text = "";
    }

    private void BigClock()
    {
        var settings = Cycle.Settings;
        // With BigCountDownFrom at 3, the digits and their sounds begin once 3.5 seconds or less
        // are left.
        if (!settings.BigCountDown || Cycle.Phase != MiniGamePhase.CountDown || Cycle.CountDownLeft > settings.BigCountDownFrom + 0.5f)
        {
            if (BigCountDown != null && BigCountDown.Text.Length > 0)
            {
                BigCountDown.Text = "";
            }
            return;
        }
        var n = StatusLines.Whole(Cycle.CountDownLeft);
        if (BigCountDown != null)
        {
            if (n == 0)
            {
                Put(BigCountDown, StatusLine.Of(EventWorldTexts.Go));
            }
            else
            {
                Put(BigCountDown, StatusLine.Number(n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        // Compared with the previous frame's value, so each number sounds once however many frames
        // it lasts. This needs no widget: a scene without the large text still ticks.
        if (n != _lastClock && (n == 0 ? Go : Tick) is { } clip)
        {
            Runtime.Audio.PlayEffect(clip);
        }
        _lastClock = n;
    }

    private StatusLine HintNow()
    {
        // The order matters: no match or no rabbit gives no hint, a rabbit outside the match is
        // told it is watching, and only a participant can read as eliminated.
        if (!Cycle.IsInGame || Cycle.Room.MyRabbit is not { } mine)
        {
            return StatusLine.Empty;
        }
        if (!Cycle.IsPlaying)
        {
            return StatusLine.Of(EventWorldTexts.Watching);
        }
        return mine.IsEliminated ? StatusLine.Of(EventWorldTexts.Eliminated) : StatusLine.Empty;
    }

    private void Put(UiText? text, StatusLine line)
    {
        if (text == null || (_shown.TryGetValue(text, out var was) && Same(was, line)))
        {
            return;
        }
        _shown[text] = line;
        if (line.Key is { } key)
        {
            text.Show(key, line.Args);
        }
        else
        {
            text.Text = line.Plain;
        }
    }

    /// <summary>
    /// Args are compared element by element, so a line rebuilt with equal values counts as
    /// unchanged.
    /// </summary>
    private static bool Same(StatusLine a, StatusLine b) =>
        a.Key == b.Key && a.Plain == b.Plain && a.Args.SequenceEqual(b.Args);
}
