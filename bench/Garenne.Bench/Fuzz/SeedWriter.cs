/*
 * Builds the fuzz seed folder in three steps: drawn pictures, a small profile with its settings
 * file, then cloud records. The profile is filled in a scratch directory and copied out, and the
 * same store then feeds both records.
 */
using Garenne.Engine.Logging;
using Garenne.Engine.Profile;
using Garenne.Game.Online;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Bench.Fuzz;

/// <summary>`fuzz make-seeds DIR`: writes the seed corpus committed under Fuzz/seeds (pictures, records, profile), made by the system's own writers.</summary>
public static class SeedWriter
{
    public static int Run(string[] args)
    {
        var root = args.Length > 0 ? args[0] : "Fuzz/seeds";
        var pictures = Directory.CreateDirectory(Path.Combine(root, "pictures")).FullName;
        var i = 0;
        // The extension comes from the first byte, 0x89 in a PNG signature, and the number from
        // one running counter, so a PNG drawn third becomes 02.png.
        foreach (var picture in PictureMutator.DrawnSeeds())
            File.WriteAllBytes(Path.Combine(pictures, $"{i++:00}.{(picture[0] == 0x89 ? "png" : "jpg")}"), picture);

        var profileDir = Directory.CreateDirectory(Path.Combine(root, "profile")).FullName;
        var scratch = Directory.CreateTempSubdirectory("garenne-seeds-").FullName;
        var profile = new ProfileStore(Path.Combine(scratch, ProfileStore.FileName), new GameLog(NullLogger.Instance));
        using (profile.Batch())
        {
            profile.SetString("pseudo", "Lapinou");
            profile.SetInt("oeufs", 1234);
            profile.SetFloat("volume", 0.5f);
            profile.SetString("description", "« Salut » ; é");
        }
        // Copied once the batch is closed, because File.Copy throws if nothing has been written at
        // that path.
        File.Copy(profile.Path, Path.Combine(profileDir, "profile.json"), overwrite: true);
        File.WriteAllText(Path.Combine(profileDir, "settings.json"), "{ \"server\": \"http://127.0.0.1:8080\", \"rooms\": \"127.0.0.1:5056\" }\n");

        var records = Directory.CreateDirectory(Path.Combine(root, "records")).FullName;
        File.WriteAllText(Path.Combine(records, "fresh.txt"), CloudRecord.Build(profile, 15));
        File.WriteAllText(Path.Combine(records, "few-skins.txt"), CloudRecord.Build(profile, 3));
        // Deleted last, as the records above are built from the store whose file lives here.
        Directory.Delete(scratch, recursive: true);
        Console.WriteLine($"seeds written under {root}");
        return 0;
    }
}
