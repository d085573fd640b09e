using Garenne.Web.CloudSave;

namespace Garenne.Web.Tests;

public sealed class SaveRecordRulesTests
{
    static string After(int pieces) => string.Concat(Enumerable.Repeat(";1", pieces));

    public static TheoryData<string, bool> Records => new()
    {
        { "0;0;END" + After(18), true },
        { "END" + After(18), true },
        { "0;END" + After(17), false },
        // Empty pieces count: the pseudo may be empty.
        { "0;END" + string.Concat(Enumerable.Repeat(";", 18)), true },
        { "0;END" + string.Concat(Enumerable.Repeat(";", 17)), false },
        // Only a piece that is the marker itself marks the end of the skins.
        { "0;XEND" + After(18), false },
        { "0;ENDX" + After(18), false },
        { "0;ENDX;END" + After(18), true },
        { "0;END;END" + After(17), true },
        { "0;END;END" + After(16), false },
        { "0;end" + After(18), false },
        { "END", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_restorable_when_eighteen_pieces_follow_its_first_marker(string record, bool restorable) =>
        Assert.Equal(restorable, SaveRecordRules.IsRestorable(record));
}
