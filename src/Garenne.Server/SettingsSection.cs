using System.Collections;
using System.Net;
using Garenne.Cluster;
using Garenne.Rooms;
using Microsoft.Extensions.Configuration;

/// <summary>
/// A section of the configuration (appsettings.json, GARENNE_SECTION__KEY variables, secrets files) bound onto
/// an options object: every settable property of its type is a key, and a key that is none is refused by name.
/// The command line then goes over what the section set.
/// </summary>
internal static class SettingsSection
{
    public const string Rooms = "Rooms";
    public const string Cluster = "Cluster";

    /// <summary><paramref name="start"/> with the section's values; null with <paramref name="error"/> naming the key at fault.</summary>
    public static T? Bind<T>(IConfiguration configuration, string name, T start, out string? error) where T : class
    {
        var section = configuration.GetSection(name);
        var keys = typeof(T).GetProperties().Where(p => p.CanWrite).ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);
        if (section.GetChildren().FirstOrDefault(c => !keys.ContainsKey(c.Key)) is { } unknown)
        {
            error = $"unknown setting {name}:{unknown.Key}";
            return null;
        }
        foreach (var child in section.GetChildren())
        {
            // The binder adds a list's items to those already there: the settings' list replaces the default one.
            var property = keys[child.Key];
            if (property.PropertyType != typeof(string) && typeof(IEnumerable).IsAssignableFrom(property.PropertyType))
            {
                property.SetValue(start, null);
            }
        }
        try
        {
            section.Bind(start);
        }
        catch (InvalidOperationException e)
        {
            error = "bad setting: " + e.Message;
            return null;
        }
        error = null;
        return start;
    }

    /// <summary>The room settings a file or the environment may give out of range, checked as the command line checks them.</summary>
    public static string? Check(RoomServerOptions o) =>
        o.Port is < 0 or > 65535 ? $"{Rooms}:Port must be from 0 to 65535"
        : !IPAddress.TryParse(o.BindAddress, out _) ? $"{Rooms}:BindAddress must be an IP address"
        : o.MaxPlayersPerRoom is < 1 or > 20 ? $"{Rooms}:MaxPlayersPerRoom must be from 1 to 20"
        : o.Transports < 1 || o.Transports > RoomServerOptions.MaxTransports ? $"{Rooms}:Transports must be from 1 to {RoomServerOptions.MaxTransports}"
        : string.IsNullOrEmpty(o.AppKey) ? $"{Rooms}:AppKey must not be empty"
        : null;

    public static string? Check(RoomNodeOptions o) =>
        o.SiloPort is < 1 or > 65535 ? $"{Cluster}:SiloPort must be from 1 to 65535"
        : o.GatewayPort is < 0 or > 65535 ? $"{Cluster}:GatewayPort must be from 0 to 65535"
        : !IPAddress.TryParse(o.SiloHost, out var host) || host.Equals(IPAddress.Any) || host.Equals(IPAddress.IPv6Any)
            ? $"{Cluster}:SiloHost must be the IP address the other nodes reach this one at"
        : o.ClusterId.Length is 0 or > 150 ? $"{Cluster}:ClusterId must be 1 to 150 characters"
        : null;
}
