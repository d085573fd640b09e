namespace Garenne.Game.Content;

/// <summary>What a generated loop sounds like: tempo, key, chords (scale degrees), timbres and drums.</summary>
public sealed record MusicStyle(
    string Name,
    float Bpm,
    int Bars,
    int KeyRoot,
    int[] Progression,
    Wave Lead,
    Wave Pad,
    float NoteDensity,
    bool FourOnTheFloor,
    float DrumLevel,
    int Seed);
