using Garenne.Engine.Logging;
using Garenne.Engine.Profile;
using Garenne.Testing;
using Microsoft.Extensions.Logging;

namespace Garenne.Engine.Tests.Profile;

/// <summary>
/// A write goes to a file aside and then replaces the profile. Killing the writer cannot tell that from
/// writing in place (the kill rarely lands inside the write), so these tests fail on purpose at the one
/// moment where the two differ: after the new contents are written, before they replace the old file.
/// </summary>
public sealed class ProfileReplaceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-replace-" + Guid.NewGuid().ToString("N"));
    private readonly PlainLineLoggerProvider _logs = new(null, console: false);
    private readonly LogWatch _watch;

    public ProfileReplaceTests()
    {
        Directory.CreateDirectory(_dir);
        _watch = new LogWatch(_logs);
    }

    private string FilePath => Path.Combine(_dir, ProfileStore.FileName);

    private ProfileStore Open() => new(FilePath, new GameLog(_logs.CreateLogger("profil")));

    /// <summary>The process ends here: nothing after this point of the write runs.</summary>
    private sealed class WriterKilled : Exception;

    private ProfileStore OldProfile()
    {
        var p = Open();
        using (p.Batch())
        {
            p.SetInt("reusite", 4);
            p.SetString("pseudo", "Ancien");
            p.SetFloat("volume", 0.5f);
        }
        return p;
    }

    private void AssertOldProfileWhole(byte[] before)
    {
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        var reread = Open();
        Assert.Equal((4, "Ancien", 0.5f), (reread.GetInt("reusite"), reread.GetString("pseudo"), reread.GetFloat("volume")));
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
    }

    [Fact]
    public void A_writer_dying_between_writing_and_replacing_leaves_the_old_profile_whole_and_readable()
    {
        var p = OldProfile();
        var before = File.ReadAllBytes(FilePath);
        var reached = 0;
        p.BeforeReplace = () =>
        {
            reached++;
            throw new WriterKilled();
        };

        Assert.Throws<WriterKilled>(() =>
        {
            using (p.Batch())
            {
                p.SetInt("reusite", 5);
                p.SetString("pseudo", "Nouveau nom bien plus long que l'ancien");
                p.SetFloat("volume", 1f);
            }
        });

        Assert.Equal(1, reached);
        AssertOldProfileWhole(before);
    }

    [Fact]
    public void A_replace_the_disk_refuses_keeps_the_old_file_logs_an_error_and_the_next_write_saves_everything()
    {
        _watch.Expect("Impossible d'enregistrer le profil : disque plein");
        var p = OldProfile();
        var before = File.ReadAllBytes(FilePath);
        p.BeforeReplace = () => throw new IOException("disque plein");

        p.SetInt("reusite", 5);

        AssertOldProfileWhole(before);
        Assert.Equal(5, p.GetInt("reusite"));              // kept for this run
        p.BeforeReplace = null;
        p.SetString("pseudo", "Nouveau");
        var reread = Open();
        Assert.Equal((5, "Nouveau"), (reread.GetInt("reusite"), reread.GetString("pseudo")));
    }

    public void Dispose()
    {
        _logs.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        _watch.Verify();
    }
}
