namespace Garenne.Game.EventWorld;

/// <summary>A match's time cut into phases: the current one, the time left in it, and when all is used up.</summary>
public sealed class PhaseClock
{
    public bool Enabled { get; init; }

    public IReadOnlyList<float> Durations { get; init; } = [];

    /// <summary>The current phase; equals the number of phases once time is over.</summary>
    public int Phase { get; private set; }

    /// <summary>Seconds left in the current phase; 0 once time is over.</summary>
    public float Remaining { get; private set; }

    public bool IsOver => Phase >= Durations.Count;

    public void Init()
    {
        Phase = 0;
        Remaining = Durations.Count > 0 ? Durations[0] : 0;
    }

    /// <summary>Moves on with the match's elapsed time; a late frame may skip several phases, never back.</summary>
    public void Update(float elapsed)
    {
        var left = EndOf(Phase) - elapsed;
        while (left < 0 && Phase < Durations.Count)
        {
            Phase++;
            left = EndOf(Phase) - elapsed;
        }
        Remaining = Phase < Durations.Count ? left : 0;
    }

    private float EndOf(int phase)
    {
        if (phase >= Durations.Count)
        {
            return 0;
        }
        var end = 0f;
        for (var i = 0; i <= phase; i++)
        {
            end += Durations[i];
        }
        return end;
    }
}
