/*
 * Checks that each room text has a non-blank English wording and that the game's text table
 * returns it by id.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Texts;

namespace Garenne.Game.Tests.Rooms;

public sealed class RoomTextsTests
{
    [Fact]
    public void The_room_texts_join_the_games_table_each_with_its_english()
    {
        var table = new TextTable(TextTable.GameKeys);
        Assert.All(RoomTexts.All, k =>
        {
            Assert.False(string.IsNullOrWhiteSpace(k.English), k.French);
            Assert.Equal(k.English, table.Get(k.Id, SystemLanguages.English));
        });
    }
}
