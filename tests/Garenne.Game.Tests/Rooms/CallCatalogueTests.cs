/*
 * Checks by reflection that the game's call catalogue holds exactly the declared wire names, and
 * that building a catalogue throws when two types declare the same name.
 */
using Garenne.Game.EventWorld;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Rooms;

namespace Garenne.Game.Tests.Rooms;

public class CallCatalogueTests
{
    private static class Twice
    {
        /// <summary>
        /// Carries the wire name that HuntRoomCalls also declares, so passing both types to the
        /// constructor makes them clash.
        /// </summary>
        public static readonly RoomCall<int> SetMap = new(RoomCalls.SetMap, buffered: true, CallAuthority.Master);
    }

    [Fact]
    public void Every_wire_name_is_gathered_from_the_features_and_a_name_declared_twice_stops_the_set_up()
    {
        var wireNames = typeof(RoomCalls).GetFields().Select(f => (string)f.GetValue(null)!).Order().ToList();
        Assert.Equal(wireNames, GameCalls.ByName.Keys.Order().ToList());
        Assert.Same(EventWorldCalls.EndGame, GameCalls.ByName[RoomCalls.EndGame]);

        var error = Assert.Throws<InvalidOperationException>(() => new CallCatalogue(typeof(HuntRoomCalls), typeof(Twice)));
        Assert.Contains("\"SetMap\"", error.Message);
    }
}
