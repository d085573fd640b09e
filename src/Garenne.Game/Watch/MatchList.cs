using Garenne.Engine.Ui;
using Garenne.Game.Texts;

namespace Garenne.Game.Watch;

/// <summary>The list screen's rows: asks its source again every few seconds and shows one row per running match.</summary>
public sealed class MatchList : GameBehaviour
{
    private float _next;
    private IReadOnlyList<RunningMatch>? _shown;

    public required IRunningMatchSource Source { get; init; }
    public required IReadOnlyList<UiButton> Rows { get; init; }
    public required UiText Status { get; init; }
    public float RefreshSeconds { get; init; } = 2;
    /// <summary>Asked again this often until the first answer (the connection is being made).</summary>
    public float FirstAnswerSeconds { get; init; } = 0.5f;
    public Action<RunningMatch>? Chosen { get; init; }

    /// <summary>The matches the rows show now.</summary>
    public IReadOnlyList<RunningMatch> Shown => _shown ?? [];

    protected override void Awake()
    {
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = i;
            Rows[i].Clicked += () =>
            {
                if (row < Shown.Count) Chosen?.Invoke(Shown[row]);
            };
            Rows[i].GameObject.SetActive(false);
        }
        Status.Show(WatchTexts.Looking);
    }

    // However the screen is left, the source stops listening.
    protected override void OnDestroy() => Source.Close();

    protected override void Update()
    {
        _next -= Runtime.Time.DeltaTime;
        if (_next <= 0)
        {
            _next = Source.HasAnswered ? RefreshSeconds : FirstAnswerSeconds;
            Source.Refresh();
        }
        if (!ReferenceEquals(_shown, Source.Matches)) ShowRows(Source.Matches);
        if (Source.Failure is { } failure) Status.Show(failure);
        else if (!Source.HasAnswered) Status.Show(WatchTexts.Looking);
        else if (Shown.Count == 0) Status.Show(WatchTexts.NoMatch);
        else if (Status.Text.Length > 0) Status.Text = "";
    }

    private void ShowRows(IReadOnlyList<RunningMatch> matches)
    {
        _shown = matches;
        for (var i = 0; i < Rows.Count; i++)
        {
            var on = i < matches.Count;
            Rows[i].GameObject.SetActive(on);
            if (on) Rows[i].Label!.Show(WatchTexts.Row, matches[i].Players, matches[i].MaxPlayers, new KeyArg(Runtime, matches[i].Mode));
        }
    }
}
