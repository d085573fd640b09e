using System.Globalization;
using System.Text;
using Garenne.Engine.Core;
using Garenne.Game.Profile;

namespace Garenne.Game.Economy;

/// <summary>
/// The advent calendar: one card per day of December of <see cref="Year"/>, openable from midnight UTC of
/// its day, each opened once and showing the calendar's gift box. The cards' states are kept under
/// "EventChristmas" with the year under "EventChristmasYear": a record of another year starts afresh.
/// </summary>
public sealed class AdventCalendar : GameBehaviour
{
    public const int Month = 12;
    public const int Days = 24;

    private CardState[] _states = [];

    public int Year { get; init; }
    public IReadOnlyList<CalendarCard> Cards { get; init; } = [];
    /// <summary>Shown, set up for the day, when a card is opened.</summary>
    public Action<int>? ShowBox { get; init; }

    public IReadOnlyList<CardState> States => _states;

    /// <summary>The moment card <paramref name="day"/> (from 1) becomes openable.</summary>
    public static DateTime DateOf(int year, int day) => new(year, Month, day, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The cards' states from a stored record: opened cards stay opened, a card whose day has come is
    /// openable, and a missing or unreadable piece takes the state its date gives.
    /// </summary>
    public static CardState[] Read(string record, int year, int count, DateTime nowUtc)
    {
        var pieces = record.Split(';', StringSplitOptions.RemoveEmptyEntries);
        var states = new CardState[count];
        for (var k = 0; k < count; k++)
        {
            var byDate = nowUtc >= DateOf(year, k + 1) ? CardState.Openable : CardState.WaitingForDate;
            var stored = k < pieces.Length && int.TryParse(pieces[k], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 2
                ? (CardState)v : (CardState?)null;
            states[k] = stored switch
            {
                CardState.Opened => CardState.Opened,
                null => byDate,
                _ => byDate == CardState.Openable ? CardState.Openable : stored.Value,
            };
        }
        return states;
    }

    public static string Write(IReadOnlyList<CardState> states)
    {
        var b = new StringBuilder(states.Count * 2);
        foreach (var s in states) b.Append((int)s).Append(';');
        return b.ToString();
    }

    protected override void OnEnable()
    {
        var now = Runtime.Clock.UtcNow;
        var record = Prefs.GetString(ProfileKeys.EventChristmas);
        var fresh = record.Length == 0 || Prefs.GetInt(ProfileKeys.EventChristmasYear) != Year;
        if (fresh)
        {
            Runtime.Log.Info("Création d'une liste...");
            record = "";
        }
        _states = Read(record, Year, Cards.Count, now);
        for (var i = 0; i < Cards.Count; i++) Cards[i].Show(_states[i]);
        if (fresh) Save();
    }

    /// <summary>Opens card <paramref name="index"/> (from 0) when it is openable; an opened card does nothing.</summary>
    public bool Open(int index)
    {
        if (index < 0 || index >= _states.Length || _states[index] != CardState.Openable) return false;
        _states[index] = CardState.Opened;
        Cards[index].Show(CardState.Opened);
        Save();
        ShowBox?.Invoke(index + 1);
        return true;
    }

    private void Save()
    {
        using (Prefs.Batch())
        {
            Prefs.SetString(ProfileKeys.EventChristmas, Write(_states));
            Prefs.SetInt(ProfileKeys.EventChristmasYear, Year);
        }
    }
}
