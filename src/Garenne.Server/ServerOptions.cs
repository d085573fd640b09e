using System.Collections;
using Garenne.Cluster;
using Garenne.Rooms;
using Garenne.Web;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

/// <summary>
/// The roles' options: each section of the configuration (appsettings.json, GARENNE_SECTION__KEY variables, secrets
/// files, the command line) bound onto its options class through IOptions, and validated when the host starts.
/// Every settable property of the class is a key; a key that is none is refused by name.
/// </summary>
internal static class ServerOptions
{
    public static IServiceCollection AddWebOptions(this IServiceCollection services) =>
        services.AddSection<WebServiceOptions>(ServerSettings.Web, ServerSettings.WebSettings, WebServiceOptions.SettingNames, o =>
        {
            // The floor of password hashing holds whatever the settings say.
            o.AllowWeakPasswordHashing = false;
            o.PasswordHashMemoryKiB = Math.Max(o.PasswordHashMemoryKiB, WebServiceOptions.MinimumHashMemoryKiB);
            o.PasswordHashIterations = Math.Max(o.PasswordHashIterations, WebServiceOptions.MinimumHashIterations);
        }, o => o.Validate());

    public static IServiceCollection AddRoomOptions(this IServiceCollection services) =>
        services.AddSection<RoomServerOptions>(ServerSettings.Rooms, ServerSettings.RoomSettings, Settable(typeof(RoomServerOptions)));

    public static IServiceCollection AddClusterOptions(this IServiceCollection services) =>
        services.AddSection<RoomNodeOptions>(ServerSettings.Cluster, ServerSettings.ClusterSettings, Settable(typeof(RoomNodeOptions)));

    /// <summary>The standalone server's starting values where they differ from a class's own (which the embedded game keeps).</summary>
    public static readonly IReadOnlyDictionary<string, string?> StandaloneDefaults = new Dictionary<string, string?>
    {
        // The standalone server logs each request unless told not to; the game's embedded service does not.
        [$"{ServerSettings.Web}:{nameof(WebServiceOptions.RequestLog)}"] = "true",
        [$"{ServerSettings.Rooms}:{nameof(RoomServerOptions.Transports)}"] = RoomServerOptions.DefaultTransports.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public static IReadOnlySet<string> Settable(Type type) =>
        type.GetProperties().Where(p => p.CanWrite).Select(p => p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);

    private static IServiceCollection AddSection<T>(this IServiceCollection services, string section, IReadOnlyList<Setting> settings,
        IReadOnlySet<string> keys, Action<T>? after = null, Func<T, string?>? check = null) where T : class
    {
        services.AddOptions<T>()
            .Configure<IConfiguration>((o, configuration) =>
            {
                Bind(o, configuration.GetSection(section), keys);
                after?.Invoke(o);
            })
            .ValidateOnStart();
        services.AddSingleton<IValidateOptions<T>>(new SectionValidator<T>(settings, check));
        return services;
    }

    private static void Bind<T>(T options, IConfigurationSection section, IReadOnlySet<string> keys) where T : class
    {
        var children = section.GetChildren().ToList();
        if (children.FirstOrDefault(c => !keys.Contains(c.Key)) is { } unknown)
        {
            throw Refused<T>($"unknown setting {section.Key}:{unknown.Key}");
        }
        var lists = new List<(System.Reflection.PropertyInfo Property, string? Words)>();
        foreach (var child in children)
        {
            var property = typeof(T).GetProperty(child.Key, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.IgnoreCase)!;
            if (property.PropertyType == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(property.PropertyType))
            {
                continue;
            }
            // The binder adds a list's items to those already there: the settings' list replaces the default one,
            // and a list given empty ([] in a file) is empty.
            property.SetValue(options, child.GetChildren().Any() ? null : Array.Empty<string>());
            lists.Add((property, child.Value));
        }
        try
        {
            section.Bind(options);
        }
        catch (InvalidOperationException e)
        {
            throw Refused<T>("bad setting: " + (e.InnerException is { } inner ? $"{e.Message} {inner.Message}" : e.Message));
        }
        // A list given as one ","-separated value (the command line, a variable) replaces the items a file gave.
        foreach (var (property, words) in lists)
        {
            if (words != null)
            {
                property.SetValue(options, words.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            }
        }
    }

    private static OptionsValidationException Refused<T>(string failure) => new(Options.DefaultName, typeof(T), [failure]);

    /// <summary>Each setting's rule on its bound value, then the class's own checks across settings.</summary>
    private sealed class SectionValidator<T>(IReadOnlyList<Setting> settings, Func<T, string?>? check) : IValidateOptions<T> where T : class
    {
        public ValidateOptionsResult Validate(string? name, T options) =>
            (settings.Select(s => s.Check(options)).FirstOrDefault(f => f != null) ?? check?.Invoke(options)) is { } failure
                ? ValidateOptionsResult.Fail(failure)
                : ValidateOptionsResult.Success;
    }
}
