namespace Garenne.Game.Content;

/// <summary>Timbres of the synthesiser.</summary>
public enum Wave
{
    Sine,
    Triangle,
    /// <summary>A square with its harsh upper harmonics left out.</summary>
    SoftSquare,
    /// <summary>Frequency-modulated bell.</summary>
    Bell,
    /// <summary>Plucked string: harmonics that fade faster the higher they are.</summary>
    Pluck,
}
