using System.Text;
using Garenne.Engine.Logging;
using Garenne.Engine.Profile;
using Garenne.Engine.Web;
using Garenne.Game.Online;
using Garenne.Web.CloudSave;

namespace Garenne.Bench.Fuzz;

/// <summary>The committed seed corpus, copied beside the bench: Fuzz/seeds/KIND/*.</summary>
public static class Seeds
{
    public static IEnumerable<byte[]> Of(string kind)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Fuzz", "seeds", kind);
        return Directory.Exists(folder) ? Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList() : [];
    }
}

/// <summary>The engine's picture decoder: a mutated picture is decoded or refused with a FormatException, in time.</summary>
public sealed class PictureTarget(int seed) : IFuzzTarget
{
    private readonly PictureMutator _mutator = new(seed, Seeds.Of("pictures").Concat(PictureMutator.DrawnSeeds()));

    public string Name => "pictures";

    public byte[] Next() => _mutator.Next();

    public void Run(byte[] input) => PictureDecoder.DecodeRgba(input);

    public bool IsRefusal(Exception e) => e is FormatException;

    public long LogLines => 0;

    public void Dispose()
    {
    }
}

/// <summary>
/// Cloud-save records, as the web service checks them before keeping one and as the game reads one back
/// (checked, summarised for the account screen, restored into a profile).
/// </summary>
public sealed class RecordTarget(int seed) : IFuzzTarget
{
    private readonly ByteMutator _mutator = new(seed, Seeds.Of("records"), [";", "END", ";END;", ";;", "0,5", "-0", "1.5", "+1", " 1"]);
    private readonly CountingLogger _log = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("garenne-fuzz-records-").FullName;

    public string Name => "records";

    public byte[] Next() => _mutator.Next();

    public void Run(byte[] input)
    {
        var record = Encoding.UTF8.GetString(input);
        SaveRecordRules.IsRestorable(record);
        CloudRecord.Check(record);
        CloudRecord.Summarise(1, "Lapin", record);
        var path = Path.Combine(_folder, ProfileStore.FileName);
        File.Delete(path);
        var profile = new ProfileStore(path, new GameLog(_log));
        using (profile.Batch())
        {
            CloudRecord.Restore(profile, record);
        }
    }

    public long LogLines => _log.Lines;

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

/// <summary>profile.json as the game loads it at start, and settings.json as the command line reads it.</summary>
public sealed class ProfileTarget(int seed) : IFuzzTarget
{
    private readonly ByteMutator _mutator = new(seed, Seeds.Of("profile"), ["{", "}", "\":", "\"i\"", "null", "true", "1e999", "\"\\u0000\""]);
    private readonly CountingLogger _log = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("garenne-fuzz-profile-").FullName;

    public string Name => "profile";

    public byte[] Next() => _mutator.Next();

    public void Run(byte[] input)
    {
        // A fresh folder each time: a damaged profile is moved aside beside it.
        foreach (var file in Directory.GetFiles(_folder)) File.Delete(file);
        File.WriteAllBytes(Path.Combine(_folder, ProfileStore.FileName), input);
        var profile = new ProfileStore(Path.Combine(_folder, ProfileStore.FileName), new GameLog(_log));
        profile.GetString("pseudo");
        File.WriteAllBytes(Path.Combine(_folder, "settings.json"), input);
        Garenne.Desktop.App.CommandLine.Parse(["--data", _folder, "--profile", _folder], out _);
    }

    // A damaged profile is one warning by design: counted, and told apart from escapes.
    public long LogLines => _log.Lines;

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
