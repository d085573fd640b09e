/*
 * Runs the profile store against real files: values are written through one store and read back
 * through another on the same path, so what is compared has been through the disk. The tests cover
 * defaults and types, damaged contents, nested batches, and a separate writer process killed while
 * it works. xUnit builds a new instance for each test, so each gets a temp folder of its own,
 * deleted on dispose.
 */
using System.Diagnostics;
using Garenne.Engine.Logging;
using Garenne.Engine.Profile;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Engine.Tests.Profile;

public sealed class ProfileStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-profile-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, ProfileStore.FileName);

    public ProfileStoreTests() => Directory.CreateDirectory(_dir);

    private ProfileStore Open() => new(FilePath, new GameLog(NullLogger.Instance));

    [Fact]
    public void Absent_keys_read_as_defaults_and_values_persist_with_their_types()
    {
        var p = Open();
        Assert.Equal(0, p.GetInt("reusite"));
        Assert.Equal(0f, p.GetFloat("volume"));
        Assert.Equal("", p.GetString("pseudo"));
        Assert.Equal(12, p.GetInt("Language", 12));

        p.SetInt("reusite", -7);
        p.SetFloat("volume", 0.1f);
        p.SetFloat("odd", float.NaN);
        p.SetString("pseudo", "Élodie \"ZQSD\" ; \n œ");
        p.SetString("pseudo2", "x");

        var q = Open();
        Assert.Equal(-7, q.GetInt("reusite"));
        Assert.Equal(0.1f, q.GetFloat("volume"));
        Assert.True(float.IsNaN(q.GetFloat("odd")));
        Assert.Equal("Élodie \"ZQSD\" ; \n œ", q.GetString("pseudo"));
        Assert.Equal(0, q.GetInt("pseudo"));          // one key, one type
        Assert.Equal(12, q.GetInt("Language", 12));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"int\":{\"n\":")]                    // truncated
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"int\":{\"n\":\"not a number\"}}")]
    [InlineData("[1,2,3]")]
    public void A_damaged_file_is_kept_aside_with_a_warning_and_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        var logs = new PlainLineLoggerProvider(null, console: false);
        // Built here rather than with Open, whose null logger would drop the warning looked for
        // below.
        var p = new ProfileStore(FilePath, new GameLog(logs.CreateLogger("t")));
        Assert.Equal(0, p.GetInt("n"));
        Assert.Contains(logs.RecentLines(), l => l.Contains("warn", StringComparison.OrdinalIgnoreCase) && l.Contains("endommagé"));
        var kept = Directory.GetFiles(_dir, ProfileStore.FileName + ".damaged-*");
        Assert.Single(kept);
        Assert.Equal(content, File.ReadAllText(kept[0]));
        // The store stays usable after setting the damaged file aside: this write puts a good file
        // at the old path, which a second store then reads.
        p.SetInt("n", 3);
        Assert.Equal(3, Open().GetInt("n"));
    }

    [Fact]
    public void A_batch_writes_once_when_it_ends()
    {
        var p = Open();
        using (p.Batch())
        {
            p.SetInt("a", 1);
            // The inner batch ends here while the outer one is open, so nothing is written yet;
            // the single write comes when the outer one ends.
            using (p.Batch()) p.SetInt("b", 2);
            Assert.Equal(0, p.WriteCount);
        }
        Assert.Equal(1, p.WriteCount);
        Assert.Equal(2, Open().GetInt("b"));
    }

    [Fact]
    public void A_writer_killed_mid_loop_leaves_a_readable_store_with_every_acknowledged_write()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Garenne.Engine.Tests.ProfileWriter.dll");
        for (var round = 0; round < 3; round++)
        {
            var psi = new ProcessStartInfo("dotnet", ["exec", writer, _dir]) { RedirectStandardOutput = true, UseShellExecute = false };
            using var child = Process.Start(psi)!;
            var acknowledged = 0;
            // The kill comes once the child has reported at least 20, 57 or 94 in rounds 0, 1 and
            // 2, or when its output ends. The folder is not emptied between rounds, so a later
            // writer meets the profile left by the one before.
            var target = 20 + round * 37;
            while (acknowledged < target && child.StandardOutput.ReadLine() is { } line) acknowledged = int.Parse(line);
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            // Lines printed after our last read are acknowledged too; the kill may land anywhere after them.
            while (child.StandardOutput.ReadLine() is { } more) acknowledged = int.Parse(more);

            var p = Open();
            var n = p.GetInt("n");
            Assert.True(n >= acknowledged, $"lost an acknowledged write: {n} < {acknowledged}");
            // One ahead is allowed: the kill can fall after a write reached the disk but before
            // its line was printed, so 57 acknowledged may read back as 58.
            Assert.True(n <= acknowledged + 1);
            // The three values must come from the same write: n = 57 goes with 57 letters and
            // 14.25. A mix of two writes would fail here.
            Assert.Equal(new string('x', n % 500), p.GetString("s"));
            Assert.Equal(n / 4f, p.GetFloat("f"));
            Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
