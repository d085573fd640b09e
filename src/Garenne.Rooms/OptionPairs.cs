using System.Globalization;

namespace Garenne.Rooms;

/// <summary>
/// The "--prefix-name VALUE" options one service reads from a command line it shares with others: the
/// pairs it owns go to <c>apply</c>, every other argument is left to the host.
/// </summary>
public static class OptionPairs
{
    /// <param name="apply">Takes one pair; returns null when taken, else the error.</param>
    /// <returns>Null, or the first error.</returns>
    public static string? Read(string[] args, Func<string, bool> owns, Func<string, string, string?> apply)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (!owns(name))
            {
                continue;
            }
            if (i + 1 >= args.Length)
            {
                return $"{name} needs a value";
            }
            if (apply(name, args[++i]) is { } error)
            {
                return error;
            }
        }
        return null;
    }

    public static string BadValue(string name, string value) => $"{name}: bad value '{value}'";

    public static string Unknown(string name) => $"unknown option {name}";

    public static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    public static bool TryDouble(string s, double min, double max, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
