using Garenne.Engine.Rendering;

namespace Garenne.Game.Online;

/// <summary>Another player's progress in short, read from their cloud-save record.</summary>
public sealed class PlayerSummary
{
    public const string Unknown = "Inconnu";

    public int Id { get; init; } = -1;
    /// <summary>The name the caller gives (a leaderboard row's name).</summary>
    public string Name { get; init; } = Unknown;
    public string Pseudo { get; init; } = Unknown;
    public Color4 Colour { get; init; } = Color4.White;
    public int CurrentSkin { get; init; }
    public int SkinsOwned { get; init; }
    public int Wins { get; init; }
    public int SkinEggs { get; init; }
    /// <summary>Playing time in seconds.</summary>
    public int PlayTime { get; init; }
}
