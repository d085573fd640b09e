/*
 * Runs a solo round in a cycle: Launch resets the scene and starts the Starter countdown, Starter
 * hands over control and sets inGame, Update then counts secs, and EndGame freezes the result on
 * the end panel. A replay is another call to Launch. The inGame flag gates the clock and the two
 * on-screen texts, and the rabbit's controller is enabled only from the end of the countdown until
 * EndGame.
 */
using System.Collections;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.Settings;

namespace Garenne.Game.EggHunt;

/// <summary>The solo hunt against the clock: countdown, timed hunt, end panel, replay.</summary>
public sealed class ServerSolo : GameBehaviour
{
    public bool inGame;
    public GameObject? monJoueur;
    public GameObject? decompte;
    public UiText? txt;
    public GameObject? fin;
    public UiText? end;
    public UiImage? controls;
    public UiText? oeufs;
    public UiText? chrono;
    public float secs;
    public Vector3 pos;
    public Quaternion qt = Quaternion.Identity;

    private TaskHandle? _starter;

    private Sounder? Sound => GetComponent<Sounder>();
    private controllerLapinPlayer? Rabbit => monJoueur?.GetComponent<controllerLapinPlayer>();

    protected override void Start()
    {
        if (monJoueur != null)
        {
            // The starting pose is recorded before the first Launch, because Launch moves the
            // rabbit back to it on each round.
            pos = monJoueur.Transform.Position;
            qt = monJoueur.Transform.Rotation;
        }
        Launch();
    }

    public void Launch()
    {
        if (monJoueur != null)
        {
            monJoueur.Transform.Position = pos;
            monJoueur.Transform.Rotation = qt;
        }
        SetControls(false);
        fin?.SetActive(false);
        decompte?.SetActive(false);
        Sound?.PlayMusic(0);
        GetComponent<LoadMapper>()?.LoadTerrain();
        GetComponent<manag>()?.startParty();
        GetComponent<InstancesPrefs>()?.Regen();
        // The rabbit stays frozen until Starter enables it again, so it cannot collect during the
        // countdown by steering.
        if (Rabbit is { } r) r.Enabled = false;
        // A replay during a countdown starts the countdown over rather than running two.
        inGame = false;
        StopCoroutine(_starter);
        _starter = StartCoroutine(Starter());
    }

    /// <summary>
    /// Control comes after 0.5 + 3 × 1 + 0.1 = 3.6 seconds of waits.
    /// </summary>
    public IEnumerator Starter()
    {
        decompte?.SetActive(true);
        SetText("");
        yield return Wait.Seconds(0.5);
        foreach (var n in new[] { "3", "2", "1" })
        {
            Sound?.PlaySound(5);
            SetText(n);
            yield return Wait.Seconds(1);
        }
        Sound?.PlaySound(6);
        SetText("GO !!!");
        yield return Wait.Seconds(0.1);
        // The clock restarts only now, so the countdown does not count towards the player's time.
        secs = 0;
        if (Rabbit is { } r) r.Enabled = true;
        decompte?.SetActive(false);
        SetControls(true);
        inGame = true;
        Sound?.PlayMusic(1);
    }

    protected override void Update()
    {
        if (!inGame)
        {
            // Blank texts keep the last round's count and time off the screen during a countdown
            // or behind the end panel.
            if (oeufs != null) oeufs.Text = "";
            if (chrono != null) chrono.Text = "";
            return;
        }
        secs += Runtime.Time.DeltaTime;
        if (oeufs != null) oeufs.Text = GetComponent<manag>()?.phrase ?? "";
        if (chrono != null) chrono.Text = SoloClock.Chrono(secs);
    }

    public void EndGame()
    {
        Sound?.PlayMusic(0);
        SetControls(false);
        if (Rabbit is { } r) r.Enabled = false;
        fin?.SetActive(true);
        // Clearing inGame stops Update from adding to secs, so the value shown stays final. It is
        // rounded halves to even: 82.5 reads as 82 and 83.5 as 84.
        if (end != null) end.Text = SoloClock.EndMessage(secs);
        inGame = false;
    }

    private void SetText(string s)
    {
        if (txt != null) txt.Text = s;
    }

    private void SetControls(bool on) => controls?.GameObject.SetActive(on);
}
