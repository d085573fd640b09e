using System.Globalization;
using System.Text;
using Garenne.Engine.Profile;
using Garenne.Engine.Rendering;
using Garenne.Game.Profile;

namespace Garenne.Game.Online;

/// <summary>
/// The cloud-save record: the skin states, "END", then eighteen profile values, ";"-separated. Floats
/// are written with a decimal point whatever the machine's locale and read with a point or a comma,
/// so a record moves between a French and an English machine intact.
/// </summary>
public static class CloudRecord
{
    public const string EndMarker = CloudRecordLayout.EndMarker;
    public const char Separator = CloudRecordLayout.Separator;
    /// <summary>The values that follow "END".</summary>
    public const int PiecesAfterEnd = CloudRecordLayout.PiecesAfterEnd;
    /// <summary>Shorter texts are refused before anything else is looked at.</summary>
    public const int MinimumPieces = 11;
    /// <summary>The skin count looked at when the run's count is not set (below 2).</summary>
    public const int FallbackSkinCount = 100;

    /// <summary>The values after "END", in record order.</summary>
    public static readonly IReadOnlyList<(string Key, ProfileValueType Type)> Values =
    [
        (ProfileKeys.EggsFound, ProfileValueType.Int),
        (ProfileKeys.GoldenEggsFound, ProfileValueType.Int),
        (ProfileKeys.BreadsEaten, ProfileValueType.Int),
        (ProfileKeys.SkinEggsFound, ProfileValueType.Int),
        (ProfileKeys.Wins, ProfileValueType.Int),
        (ProfileKeys.Losses, ProfileValueType.Int),
        (ProfileKeys.CurrentSkin, ProfileValueType.Int),
        (ProfileKeys.Age, ProfileValueType.Int),
        (ProfileKeys.Volume, ProfileValueType.Float),
        (ProfileKeys.NewsId, ProfileValueType.Int),
        (ProfileKeys.VibrationOff, ProfileValueType.Int),
        (ProfileKeys.PlayTime, ProfileValueType.Int),
        (ProfileKeys.VSyncOff, ProfileValueType.Int),
        (ProfileKeys.FurRed, ProfileValueType.Float),
        (ProfileKeys.FurGreen, ProfileValueType.Float),
        (ProfileKeys.FurBlue, ProfileValueType.Float),
        (ProfileKeys.AccountId, ProfileValueType.String),
        (ProfileKeys.Nickname, ProfileValueType.String),
    ];

    /// <summary>Builds the record from the profile, with the states of skins 0 to <paramref name="skinCount"/> − 1.</summary>
    public static string Build(ProfileStore prefs, int skinCount)
    {
        var sb = new StringBuilder();
        for (var n = 0; n < skinCount; n++) sb.Append(FormatInt(prefs.GetInt(ProfileKeys.Skin(n)))).Append(Separator);
        sb.Append(EndMarker);
        foreach (var (key, type) in Values)
        {
            sb.Append(Separator);
            sb.Append(type switch
            {
                ProfileValueType.Int => FormatInt(prefs.GetInt(key)),
                ProfileValueType.Float => FormatFloat(prefs.GetFloat(key)),
                _ => prefs.GetString(key),
            });
        }
        return sb.ToString();
    }

    /// <summary>
    /// Writes a record into the profile in one file replacement. A record that cannot be read whole
    /// (too short, no "END", missing values, a piece that is not its number) writes nothing.
    /// </summary>
    /// <returns>Null when written; otherwise why the record was refused.</returns>
    public static string? Restore(ProfileStore prefs, string record)
    {
        if (!TryRead(record, out var parsed, out var refusal)) return refusal;
        using var batch = prefs.Batch();
        for (var n = 0; n < parsed.Skins.Length; n++) prefs.SetInt(ProfileKeys.Skin(n), parsed.Skins[n]);
        for (var i = 0; i < Values.Count; i++)
        {
            var (key, type) = Values[i];
            var piece = parsed.Pieces[parsed.End + 1 + i];
            switch (type)
            {
                case ProfileValueType.Int: prefs.SetInt(key, ParseInt(piece)!.Value); break;
                case ProfileValueType.Float: prefs.SetFloat(key, ParseFloat(piece)!.Value); break;
                default: prefs.SetString(key, piece); break;
            }
        }
        return null;
    }

    /// <summary>Another player's record in short; the defaults when the record cannot be read.</summary>
    public static PlayerSummary Summarise(int id, string name, string record)
    {
        if (!TryRead(record, out var parsed, out _)) return new PlayerSummary();
        int At(int i) => ParseInt(parsed.Pieces[parsed.End + i])!.Value;
        float Channel(int i) => ParseFloat(parsed.Pieces[parsed.End + i])!.Value;
        return new PlayerSummary
        {
            Id = id,
            Name = name,
            Pseudo = parsed.Pieces[parsed.End + 18],
            Colour = new Color4(Channel(14), Channel(15), Channel(16), 1f),
            CurrentSkin = At(7),
            SkinsOwned = parsed.Skins.Count(s => s == SkinOwned),
            Wins = At(5),
            SkinEggs = At(4),
            PlayTime = At(12),
        };
    }

    /// <summary>The skin state that means owned.</summary>
    public const int SkinOwned = 3;

    /// <summary>Why a record cannot be restored, or null when it can.</summary>
    public static string? Check(string record) => TryRead(record, out _, out var refusal) ? null : refusal;

    private readonly record struct Parsed(string[] Pieces, int End, int[] Skins);

    private static bool TryRead(string record, out Parsed parsed, out string refusal)
    {
        parsed = default;
        var pieces = (record ?? "").Split(Separator);
        if (pieces.Length < MinimumPieces)
        {
            refusal = $"{pieces.Length} morceaux seulement";
            return false;
        }
        var end = Array.IndexOf(pieces, EndMarker);
        if (end < 0)
        {
            refusal = "pas de marqueur " + EndMarker;
            return false;
        }
        if (pieces.Length - end - 1 < PiecesAfterEnd)
        {
            refusal = $"{pieces.Length - end - 1} valeurs après {EndMarker} au lieu de {PiecesAfterEnd}";
            return false;
        }
        var skins = new int[end];
        for (var n = 0; n < end; n++)
        {
            if (ParseInt(pieces[n]) is not { } state)
            {
                refusal = $"état du skin {n} illisible : \"{pieces[n]}\"";
                return false;
            }
            skins[n] = state;
        }
        for (var i = 0; i < Values.Count; i++)
        {
            var (key, type) = Values[i];
            var piece = pieces[end + 1 + i];
            var ok = type switch
            {
                ProfileValueType.Int => ParseInt(piece) != null,
                ProfileValueType.Float => ParseFloat(piece) != null,
                _ => true,
            };
            if (!ok)
            {
                refusal = $"valeur de \"{key}\" illisible : \"{piece}\"";
                return false;
            }
        }
        parsed = new Parsed(pieces, end, skins);
        refusal = "";
        return true;
    }

    public static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>At most seven significant digits, fixed notation, an exponent below 0.0001 (1E-05).</summary>
    public static string FormatFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static int? ParseInt(string piece) =>
        int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>A point or a comma as the decimal mark; never a group separator, which the record has none of.</summary>
    public static float? ParseFloat(string piece)
    {
        if (piece.Length == 0 || piece.Contains('.') && piece.Contains(',')) return null;
        return float.TryParse(piece.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
