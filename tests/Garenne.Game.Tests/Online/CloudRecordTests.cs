/*
 * Pins the text format of the cloud save: one state per skin, the marker END, then eighteen
 * values, all joined by semicolons. Build writes it from a profile, Restore reads it into one and
 * returns null on success, and Summarise extracts what is shown about a player. Tests usually
 * build from one profile and restore into a second, then compare values or texts. Profiles live in
 * a temporary folder that belongs to the test instance and is removed by Dispose.
 */
using System.Globalization;
using Garenne.Engine.Logging;
using Garenne.Engine.Profile;
using Garenne.Engine.Rendering;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Game.Tests.Online;

public sealed class CloudRecordTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case its own
    /// folder and no profile leaks into the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-record-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The name selects a subfolder, which lets one test hold two independent profiles, such as "p"
    /// to write and "q" to read.
    /// </summary>
    private ProfileStore NewProfile(string name = "p") =>
        new(Path.Combine(_dir, name, ProfileStore.FileName), new GameLog(NullLogger.Instance));

    // The machine's own locale must not reach the record: the game runs with invariant globalization,
    // so the two locales are made by hand with their real decimal marks.
    private static CultureInfo Locale(string name)
    {
        // InvariantCulture is read-only; its clone can be changed without touching the shared
        // instance.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = name == "fr-FR" ? "," : ".";
        c.NumberFormat.NumberGroupSeparator = name == "fr-FR" ? "\u202f" : ",";
        return c;
    }

    /// <summary>
    /// Runs the function with the given locale on the current thread. The finally block puts the
    /// former one back even when the function throws, so a failure cannot change the locale of
    /// later code.
    /// </summary>
    private static T Under<T>(string locale, Func<T> run)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = Locale(locale);
        try { return run(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Two skin states, END and eighteen values make 21 pieces. Settings never stored are written
    /// as 0, and the missing account number as an empty piece, hence the ";;" before the pseudo.
    /// </summary>
    [Fact]
    public void A_fresh_profile_with_two_skins_gives_the_21_piece_record()
    {
        var p = NewProfile();
        // The key is spelled out here instead of taken from ProfileKeys, so the test also fixes
        // the name under which the value is stored.
        p.SetInt("skin0", 3);
        p.SetString("pseudo", "Lapin42");
        var record = CloudRecord.Build(p, 2);
        Assert.Equal("3;0;END;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;;Lapin42", record);
        Assert.Equal(21, record.Split(';').Length);
    }

    [Fact]
    public void Values_land_in_their_places_and_come_back_on_another_profile()
    {
        var p = NewProfile();
        (string Key, int Value)[] ints =
        [
            ("oeufLapin", 120), ("oeufLapinGold", 4), ("pain", 9), ("skinnedEggs", 17), ("reusite", 6), ("perdre", -2),
            ("SkinNow", 5), ("age", 12), ("NewsID", 31), ("disableShaker", 1), ("tempdejeu", 3630), ("vsync", 1),
        ];
        foreach (var (k, v) in ints) p.SetInt(k, v);
        p.SetFloat("volume", 0.75f);
        p.SetFloat("rougeType", 0.1f);
        p.SetFloat("vertType", 1f);
        p.SetFloat("bleuType", 0.00001f);
        p.SetString("idAccount", "ZXhhbXBsZQ==");
        p.SetString("pseudo", "Zoé");
        var record = CloudRecord.Build(p, 0);
        // Pieces follow the record's own order, not the order of setting: the volume 0.75 sits
        // between age 12 and NewsID 31. A tiny float is written with an exponent, 1E-05, and must
        // be read back from it.
        Assert.Equal("END;120;4;9;17;6;-2;5;12;0.75;31;1;3630;1;0.1;1;1E-05;ZXhhbXBsZQ==;Zoé", record);

        var q = NewProfile("q");
        Assert.Null(CloudRecord.Restore(q, record));
        foreach (var (k, v) in ints) Assert.Equal(v, q.GetInt(k));
        Assert.Equal((0.75f, 0.1f, 1f, 0.00001f), (q.GetFloat("volume"), q.GetFloat("rougeType"), q.GetFloat("vertType"), q.GetFloat("bleuType")));
        Assert.Equal(("ZXhhbXBsZQ==", "Zoé"), (q.GetString("idAccount"), q.GetString("pseudo")));
        Assert.Equal(1, q.WriteCount);       // one file replacement for the whole record
    }

    [Fact]
    public void Twenty_skin_states_are_all_restored_on_a_fifteen_skin_device_and_later_pieces_never_become_skins()
    {
        var states = Enumerable.Range(0, 20).Select(n => n % 4).ToArray();
        var record = string.Join(";", states) + ";END;1;2;3;4;5;6;7;8;1;10;0;12;0;0.5;0.5;0.5;;Lapin";
        var p = NewProfile();
        Assert.Null(CloudRecord.Restore(p, record));
        Assert.Equal(states, Enumerable.Range(0, 20).Select(n => p.GetInt(ProfileKeys.Skin(n))));
        // END sits at position 20, so a reader that went by position instead of stopping at the
        // marker would take it or a value after it for a skin.
        Assert.Equal(0, p.GetInt("skin20"));
        // Building again on the fifteen-skin device carries its fifteen.
        Assert.StartsWith(string.Join(";", states.Take(15)) + ";END;", CloudRecord.Build(p, 15));
    }

    [Theory]
    [InlineData("Lapin;pirate", "Lapin")]     // a ";" cuts the pseudo: the rest is ignored
    [InlineData("", "")]                      // an empty pseudo: the record ends with ";"
    [InlineData("  ", "  ")]
    public void Pseudos_come_back_as_far_as_the_format_carries_them(string pseudo, string restored)
    {
        var p = NewProfile();
        p.SetString("pseudo", pseudo);
        var record = CloudRecord.Build(p, 1);
        if (pseudo.Length == 0) Assert.EndsWith(";", record);
        var q = NewProfile("q");
        // An older pseudo in the target shows that an empty one is really written over it, not
        // skipped as missing.
        q.SetString("pseudo", "Avant");
        Assert.Null(CloudRecord.Restore(q, record));
        Assert.Equal(restored, q.GetString("pseudo"));
    }

    /// <summary>
    /// The floats use seven digits so that lost precision would change the text, and the colours
    /// 1234567 and -0.5 show that values outside 0 to 1 are not clamped.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(15)]
    public void Restoring_then_building_on_the_same_device_gives_the_same_record(int skins)
    {
        var states = string.Concat(Enumerable.Range(0, skins).Select(n => (n % 4) + ";"));
        var record = states + "END;5;1;2;3;4;0;2;30;0.3333333;7;0;90;1;0.1234567;1234567;-0.5;k3yK3yk3yK3yk3yK3yk3yw==;Lapin 7";
        var p = NewProfile();
        Assert.Null(CloudRecord.Restore(p, record));
        Assert.Equal(record, CloudRecord.Build(p, skins));
    }

    [Theory]
    [InlineData("fr-FR", "en-US")]
    [InlineData("en-US", "fr-FR")]
    [InlineData("fr-FR", "fr-FR")]
    public void A_record_moves_between_French_and_English_machines_intact(string writer, string reader)
    {
        var p = NewProfile();
        p.SetFloat("volume", 0.5f);
        p.SetFloat("rougeType", 0.25f);
        p.SetFloat("vertType", 0.125f);
        p.SetFloat("bleuType", 1f);
        var record = Under(writer, () => CloudRecord.Build(p, 2));
        // Under the French locale a culture-dependent Build would write "0,5" here.
        Assert.Contains(";0.5;", record);
        var q = NewProfile("q");
        Assert.Null(Under(reader, () => CloudRecord.Restore(q, record)));
        Assert.Equal((0.5f, 0.25f, 0.125f, 1f), (q.GetFloat("volume"), q.GetFloat("rougeType"), q.GetFloat("vertType"), q.GetFloat("bleuType")));
        Assert.Equal(record, Under(reader, () => CloudRecord.Build(q, 2)));
    }

    /// <summary>
    /// A lone comma counts as the decimal mark, also before an exponent: "2,5E-05" gives 0.000025.
    /// </summary>
    [Fact]
    public void A_record_written_with_decimal_commas_by_an_older_French_game_is_read()
    {
        var q = NewProfile();
        Assert.Null(CloudRecord.Restore(q, "END;0;0;0;0;0;0;0;0;0,8;0;0;0;0;0,5;1;2,5E-05;;Lapin"));
        Assert.Equal((0.8f, 0.5f, 0.000025f), (q.GetFloat("volume"), q.GetFloat("rougeType"), q.GetFloat("bleuType")));
    }

    /// <summary>
    /// Each row breaks the format in one way, named beside it. The last one marks the limit of the
    /// comma rule: with a comma and a point in one number the meaning is unclear, so it is refused.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "1;2;3;4;5;6;7;8;9;10",                                           // ten pieces
        "0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0",                       // no END
        "3;END;1;2;3;4;5;6;7;8;1;10;0;12;0;0.5;0.5;;Lapin",              // seventeen values after END
        "x;END;1;2;3;4;5;6;7;8;1;10;0;12;0;0.5;0.5;0.5;;Lapin",          // a skin state that is no number
        "3;END;1;2;3;4;5;6;7;8;1;10;0;12;0;0.5;rouge;0.5;;Lapin",        // a colour that is no number
        "3;END;1;2;3;4.5;5;6;7;8;1;10;0;12;0;0.5;0.5;0.5;;Lapin",        // a fraction where a count goes
        "3;END;1;2;3;4;5;6;7;8;1,000.5;10;0;12;0;0.5;0.5;0.5;;Lapin",    // both marks in one float
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_record_that_cannot_be_read_whole_changes_nothing_and_summarises_to_the_defaults(string record)
    {
        var p = NewProfile();
        p.SetInt("oeufLapin", 77);
        p.SetString("pseudo", "Gardé");
        var writes = p.WriteCount;
        Assert.NotNull(CloudRecord.Restore(p, record));
        // Several rows begin with a valid skin state 3, yet skin0 stays 0: the whole record has to
        // be parsed before the first value is stored. The unchanged write count shows that the
        // file was not touched either.
        Assert.Equal((writes, 77, "Gardé", 0), (p.WriteCount, p.GetInt("oeufLapin"), p.GetString("pseudo"), p.GetInt("skin0")));

        var s = CloudRecord.Summarise(12, "Nom", record);
        // The number 12 and the name "Nom" passed in are dropped too, so an unreadable record
        // yields one uniform unknown player.
        Assert.Equal((-1, "Inconnu", "Inconnu", Color4.White, 0), (s.Id, s.Name, s.Pseudo, s.Colour, s.SkinsOwned));
    }

    /// <summary>
    /// Of the states 3, 1 and 3 two count as owned, because 1 does not. After END the fourth value
    /// gives the skin eggs (8), the fifth the wins (6), the seventh the current skin (2) and the
    /// twelfth the play time (600). Number and name come from the caller, the pseudo from the
    /// record.
    /// </summary>
    [Fact]
    public void The_summary_counts_owned_skins_and_reads_its_pieces_after_END()
    {
        var record = "3;1;3;END;10;2;4;8;6;1;2;40;0.5;0;0;600;0;0.2;0.4;0.6;abc;Lapinou";
        var s = CloudRecord.Summarise(42, "lapinou42", record);
        Assert.Equal((42, "lapinou42", "Lapinou"), (s.Id, s.Name, s.Pseudo));
        Assert.Equal(new Color4(0.2f, 0.4f, 0.6f, 1f), s.Colour);
        Assert.Equal((2, 2, 6, 8, 600), (s.SkinsOwned, s.CurrentSkin, s.Wins, s.SkinEggs, s.PlayTime));
    }

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that wrote nothing still ends cleanly.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
