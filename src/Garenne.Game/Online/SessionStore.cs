using Garenne.Engine.Logging;

namespace Garenne.Game.Online;

/// <summary>
/// The web service's session token and the digest of the last record this device uploaded, in a small
/// file beside the profile (never in the profile, which travels in the cloud record). Replaced
/// atomically like the profile, and readable by the player's account only.
/// </summary>
public sealed class SessionStore
{
    public const string FileName = "session.txt";
    private const string TokenLine = "token=";
    private const string UploadLine = "uploaded=";
    private const string SyncLine = "synced=";

    private readonly string _path;
    private readonly GameLog _log;

    public SessionStore(string profileDirectory, GameLog log)
    {
        _path = Path.Combine(profileDirectory, FileName);
        _log = log;
        Load();
    }

    public string? Token { get; private set; }
    /// <summary>SHA-256 of the last record this device uploaded, in hex; null before the first upload.</summary>
    public string? LastUpload { get; private set; }
    /// <summary>
    /// SHA-256 of the record this device last uploaded or restored: a cloud copy with this digest holds
    /// nothing the device has not seen, so the device's progress is the newer one.
    /// </summary>
    public string? LastSync { get; private set; }

    public void SetToken(string? token)
    {
        if (Token == token) return;
        Token = string.IsNullOrEmpty(token) ? null : token;
        Write();
    }

    public void SetLastUpload(string? digest)
    {
        if (LastUpload == digest && LastSync == digest) return;
        LastUpload = digest;
        LastSync = digest;
        Write();
    }

    public void SetLastRestore(string? digest)
    {
        if (LastSync == digest) return;
        LastSync = digest;
        Write();
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(_path)) return;
            foreach (var line in File.ReadAllLines(_path))
            {
                if (line.StartsWith(TokenLine, StringComparison.Ordinal) && line.Length > TokenLine.Length) Token = line[TokenLine.Length..];
                else if (line.StartsWith(UploadLine, StringComparison.Ordinal) && line.Length > UploadLine.Length) LastUpload = line[UploadLine.Length..];
                else if (line.StartsWith(SyncLine, StringComparison.Ordinal) && line.Length > SyncLine.Length) LastSync = line[SyncLine.Length..];
            }
            // Files from before restores were noted: the last upload is the last thing the device saw.
            LastSync ??= LastUpload;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Session illisible, il faudra se reconnecter : " + e.Message);
        }
    }

    private void Write()
    {
        var temp = _path + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            using (var w = new StreamWriter(fs))
            {
                if (Token != null) w.Write(TokenLine + Token + "\n");
                if (LastUpload != null) w.Write(UploadLine + LastUpload + "\n");
                if (LastSync != null) w.Write(SyncLine + LastSync + "\n");
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The token stays in memory for this run.
            _log.Error("Impossible d'enregistrer la session : " + e.Message);
        }
    }
}
