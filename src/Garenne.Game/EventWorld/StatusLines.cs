using System.Globalization;
using Garenne.Game.Texts;

namespace Garenne.Game.EventWorld;

/// <summary>What a status line can show.</summary>
public enum StatusText
{
    PlayersTotal = 0,
    PlayersAlive = 1,
    CountDown = 2,
    MatchTime = 3,
    TimeLeft = 4,
    PlayersAwaited = 5,
    None = 6,
    FirstTeam = 7,
}

/// <summary>In this phase, the primary line shows this and the secondary that.</summary>
public sealed record StatusLineRule(MiniGamePhase Phase, StatusText Primary, StatusText Secondary);

/// <summary>A line's content: a table text with its arguments, or a plain number; empty when neither.</summary>
public readonly record struct StatusLine(TextKey? Key, object?[] Args, string Plain)
{
    public static readonly StatusLine Empty = new(null, [], "");

    public bool IsEmpty => Key == null && Plain.Length == 0;

    public static StatusLine Of(TextKey key, params object?[] args) => new(key, args, "");

    public static StatusLine Number(string text) => new(null, [], text);
}

/// <summary>
/// The cycle's two status lines, composed every frame from the scene's rules for the current phase:
/// the last rule of the phase wins; with none, the lines keep what they showed.
/// </summary>
public sealed class StatusLines
{
    public bool Enabled { get; init; } = true;

    public IReadOnlyList<StatusLineRule> Rules { get; init; } = [];

    public StatusLine Primary { get; private set; } = StatusLine.Empty;

    public StatusLine Secondary { get; private set; } = StatusLine.Empty;

    public void Compose(MiniGameCycle cycle)
    {
        if (!Enabled)
        {
            return;
        }
        var phase = cycle.Phase;
        StatusLineRule? last = null;
        foreach (var rule in Rules)
        {
            if (rule.Phase == phase)
            {
                last = rule;
            }
        }
        if (last == null)
        {
            return;
        }
        // Made again only when what they show changes: composed every frame, a line boxes its numbers.
        var primary = Inputs(last.Primary, cycle);
        if (primary != _primaryInputs)
        {
            Primary = Text(last.Primary, cycle);
            _primaryInputs = primary;
        }
        var secondary = Inputs(last.Secondary, cycle);
        if (secondary != _secondaryInputs)
        {
            Secondary = Text(last.Secondary, cycle);
            _secondaryInputs = secondary;
        }
    }

    private LineInputs? _primaryInputs;
    private LineInputs? _secondaryInputs;

    private readonly record struct LineInputs(StatusText What, long A, long B, object? Team);

    private static LineInputs Inputs(StatusText what, MiniGameCycle cycle) => what switch
    {
        StatusText.PlayersTotal => new(what, cycle.RabbitCount, 0, null),
        StatusText.PlayersAlive => new(what, cycle.Lives.Enabled ? 1 : 0, cycle.Lives.Alive, null),
        StatusText.CountDown => new(what, Whole(cycle.CountDownLeft), 0, null),
        StatusText.MatchTime => new(what, Tenths(cycle.MatchTime), 0, null),
        StatusText.TimeLeft => new(what, cycle.Clock.Enabled ? 1 : 0, Tenths(cycle.Clock.Remaining), null),
        StatusText.PlayersAwaited => new(what, cycle.RabbitCount, cycle.Settings.PlayersToStart, null),
        StatusText.FirstTeam => cycle.Teams.Enabled && cycle.Teams.At(0) is { } first
            ? new(what, 1, first.CountAlive(), first)
            : new(what, 0, 0, null),
        _ => new(what, 0, 0, null),
    };

    private static long Tenths(float value) => (long)Math.Round(value * 10.0, MidpointRounding.ToEven);

    public static StatusLine Text(StatusText what, MiniGameCycle cycle) => what switch
    {
        StatusText.PlayersTotal => StatusLine.Number(cycle.RabbitCount.ToString(CultureInfo.InvariantCulture)),
        StatusText.PlayersAlive => cycle.Lives.Enabled ? StatusLine.Of(EventWorldTexts.PlayersLeft, cycle.Lives.Alive) : StatusLine.Empty,
        StatusText.CountDown => StatusLine.Of(EventWorldTexts.NextMatch, Whole(cycle.CountDownLeft)),
        StatusText.MatchTime => StatusLine.Number(OneDecimal(cycle.MatchTime)),
        StatusText.TimeLeft => cycle.Clock.Enabled ? StatusLine.Number(OneDecimal(cycle.Clock.Remaining)) : StatusLine.Empty,
        StatusText.PlayersAwaited => StatusLine.Of(EventWorldTexts.WaitingForPlayers, cycle.RabbitCount, cycle.Settings.PlayersToStart),
        StatusText.FirstTeam => cycle.Teams.Enabled && cycle.Teams.At(0) is { } first
            ? StatusLine.Of(TeamGameTexts.TeamAlive, first.Caption is { } c ? new KeyArg(cycle.Runtime, c) : first.Name, first.CountAlive())
            : StatusLine.Of(EventWorldTexts.NoTeams),
        _ => StatusLine.Empty,
    };

    /// <summary>The nearest whole number, halves to the even one: 12.5 → 12, 13.5 → 14.</summary>
    public static int Whole(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Tenths, halves to the even tenth, as a plain number: 12.25 → "12.2", 12.75 → "12.8", 12 → "12".</summary>
    public static string OneDecimal(float value) =>
        (Math.Round(value * 10.0, MidpointRounding.ToEven) / 10.0).ToString(CultureInfo.InvariantCulture);
}
