using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;

/// <summary>
/// One setting as the command line and the configuration both know it: its option ("--room-port"), its key
/// ("Rooms:Port"), its help, how a command-line value becomes a configuration value, and the rule a bound
/// value must keep whichever source gave it.
/// </summary>
internal sealed class Setting
{
    private readonly Func<string, IEnumerable<KeyValuePair<string, string?>>?> _toConfiguration;
    private readonly Func<string, string> _badValue;
    private readonly Func<object, bool>? _holds;
    private readonly string? _helpName;

    private Setting(string section, string property, string name, string? helpName, string description,
        Func<string, IEnumerable<KeyValuePair<string, string?>>?> toConfiguration, Func<string, string> badValue, Func<object, bool>? holds, string? rule)
    {
        Section = section;
        Property = property;
        Description = description;
        Rule = rule;
        _toConfiguration = toConfiguration;
        _badValue = badValue;
        _holds = holds;
        _helpName = helpName;
        if (helpName == null)
        {
            Option = new Option<string[]>(name) { Arity = ArgumentArity.Zero };
            return;
        }
        // Given twice, the last one counts, as with the configuration's layers.
        Option = new Option<string[]>(name)
        {
            HelpName = helpName,
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = Parse,
        };
    }

    public Option<string[]> Option { get; }

    public string Name => Option.Name;

    public string Section { get; }

    /// <summary>The options class's property, which is the key's last part.</summary>
    public string Property { get; }

    public string Key => $"{Section}:{Property}";

    public string Description { get; }

    /// <summary>What a bound value must be ("must be from 1 to 20"), or null when anything goes.</summary>
    public string? Rule { get; }

    /// <summary>The same setting with an option of its own, for a second command.</summary>
    public Setting Copy() => new(Section, Property, Name, _helpName, Description, _toConfiguration, _badValue, _holds, Rule);

    public string? HelpName => _helpName;

    public bool IsFlag => Option.Arity.MaximumNumberOfValues == 0;

    private string[] Parse(ArgumentResult result)
    {
        var values = result.Tokens.Select(t => t.Value).ToArray();
        if (values.FirstOrDefault(v => _toConfiguration(v) == null) is { } bad)
        {
            result.AddError(_badValue(bad));
        }
        return values;
    }

    /// <summary>The configuration's values for what the command line gave this option; nothing when it was not given.</summary>
    public IEnumerable<KeyValuePair<string, string?>> Values(ParseResult parse)
    {
        if (parse.GetResult(Option) is not { Implicit: false })
        {
            return [];
        }
        if (IsFlag)
        {
            return [new(Key, "true")];
        }
        return parse.GetValue(Option) is [.., var last] ? _toConfiguration(last) ?? [] : [];
    }

    /// <summary>Null when <paramref name="options"/>' value keeps the rule, else the line that refuses it by its key.</summary>
    public string? Check(object options)
    {
        if (_holds == null)
        {
            return null;
        }
        var value = options.GetType().GetProperty(Property)!.GetValue(options);
        return value == null || _holds(value) ? null : $"{Key} {Rule}";
    }

    private static IEnumerable<KeyValuePair<string, string?>> One(string key, string? value) => [new(key, value)];

    // The web options tell what they take; the room and cluster ones repeat the value.
    private static Func<string, string> BadValue(string section, string name, string web) =>
        section == "Web" ? _ => web : value => $"{name}: bad value '{value}'";

    public static Setting Int(string section, string property, string name, string helpName, int min, int max, string description)
    {
        var key = $"{section}:{property}";
        return new Setting(section, property, name, helpName, description,
            v => TryInt(v, min, max, out var n) ? One(key, n.ToString(CultureInfo.InvariantCulture)) : null,
            BadValue(section, name, $"option {name} needs a whole number from {min} to {max}"),
            o => o is int n && n >= min && n <= max, $"must be from {min} to {max}");
    }

    public static Setting Real(string section, string property, string name, string helpName, double min, double max, string description)
    {
        var key = $"{section}:{property}";
        return new Setting(section, property, name, helpName, description,
            v => TryDouble(v, min, max, out var x) ? One(key, x.ToString("R", CultureInfo.InvariantCulture)) : null,
            BadValue(section, name, $"option {name} needs a number from {min} to {max}"),
            o => o is double x && x >= min && x <= max, $"must be from {min} to {max}");
    }

    /// <summary>A duration given in <paramref name="unit"/>s on the command line (whole ones when <paramref name="whole"/>), a TimeSpan in the options.</summary>
    public static Setting Duration(string section, string property, string name, string helpName, double min, double max, string description,
        bool minutes = false, bool whole = false)
    {
        var key = $"{section}:{property}";
        var unit = minutes ? "minutes" : "seconds";
        TimeSpan Of(double x) => minutes ? TimeSpan.FromMinutes(x) : TimeSpan.FromSeconds(x);
        double In(TimeSpan t) => minutes ? t.TotalMinutes : t.TotalSeconds;
        double? Read(string v) => whole
            ? TryInt(v, (int)min, (int)max, out var n) ? n : null
            : TryDouble(v, min, max, out var x) ? x : null;
        return new Setting(section, property, name, helpName, description,
            v => Read(v) is { } x ? One(key, Of(x).ToString("c", CultureInfo.InvariantCulture)) : null,
            BadValue(section, name, $"option {name} needs a {(whole ? "whole " : "")}number from {min} to {max}"),
            o => o is TimeSpan t && In(t) >= min && In(t) <= max, $"must be from {min} to {max} {unit}");
    }

    public static Setting Text(string section, string property, string name, string helpName, string description,
        Func<string, bool>? valid = null, string? rule = null)
    {
        var key = $"{section}:{property}";
        return new Setting(section, property, name, helpName, description,
            v => valid == null || valid(v) ? One(key, v) : null,
            BadValue(section, name, $"option {name}: {rule ?? "bad value"}"),
            valid == null ? null : o => o is string s && valid(s), rule);
    }

    public static Setting Bool(string section, string property, string name, string description)
    {
        var key = $"{section}:{property}";
        return new Setting(section, property, name, "true|false", description,
            v => bool.TryParse(v, out var b) ? One(key, b ? "true" : "false") : null,
            BadValue(section, name, $"option {name} needs true or false"), null, null);
    }

    /// <summary>An option without a value that sets its key to true.</summary>
    public static Setting Flag(string section, string property, string name, string description) =>
        new(section, property, name, null, description, _ => One($"{section}:{property}", "true"), _ => "", null, null);

    public static Setting Date(string section, string property, string name, string description)
    {
        var key = $"{section}:{property}";
        return new Setting(section, property, name, "ISO", description,
            v => DateTimeOffset.TryParse(v, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d)
                ? One(key, d.ToString("O", CultureInfo.InvariantCulture))
                : null,
            BadValue(section, name, $"option {name} needs a date such as 2026-12-24T10:00:00Z"), null, null);
    }

    /// <summary>","-separated words, kept as one value that replaces the list; <paramref name="all"/> alone gives the empty list.</summary>
    public static Setting List(string section, string property, string name, string helpName, string all, string description)
    {
        var key = $"{section}:{property}";
        return new Setting(section, property, name, helpName, description,
            v => One(key, v == all ? "" : string.Join(',', v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))),
            _ => "", null, null);
    }

    public static bool IsIpAddress(string s) => IPAddress.TryParse(s, out _);

    private static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool TryDouble(string s, double min, double max, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
