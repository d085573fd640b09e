using System.Text.Json;

namespace Garenne.Desktop.App;

/// <summary>
/// The window's size, place and fullscreen, kept in this device's data folder ("window.json"), not in
/// the cloud record: another device has another screen.
/// </summary>
public sealed record WindowPlacementFile(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const string FileName = "window.json";
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static WindowPlacementFile? Read(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            var read = JsonSerializer.Deserialize<WindowPlacementFile>(File.ReadAllBytes(path), Json);
            // A size nobody could use reads as no file at all.
            return read is { Width: >= 320 and <= 16384, Height: >= 180 and <= 16384 } ? read : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    public void Write(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(this, Json));
        File.Move(temporary, path, overwrite: true);
    }
}
