/*
 * Checks that ForBot hands over a player's whole configuration and changes only the Bot flag, by
 * reading the public properties of both objects through reflection.
 */
using Garenne.Game.Profile;
using Garenne.Game.Services;
using Garenne.Net;

namespace Garenne.Game.Tests;

public sealed class GameConfigTests
{
    [Fact]
    public void A_bot_beside_the_player_keeps_every_setting_but_who_steers()
    {
        // A setting left at its default here would compare equal even if ForBot dropped it, so a
        // new property also needs a value of its own in this initializer.
        var player = new GameConfig
        {
            AppVersion = "2.3.4",
            WebBaseAddress = "http://10.0.0.2:8080",
            RoomHost = "10.0.0.3",
            RoomPort = 6000,
            RoomEndpoints = [new RoomEndpoint("10.0.0.3", 6000), new RoomEndpoint("10.0.0.4", 6001)],
            RoomKey = "cle",
            RoomVersion = "7",
            Edition = LaunchType.Lite,
            VersionCheckPlatform = false,
            AccountKey = new byte[32],
            AccountIv = new byte[16],
        };
        var bot = player.ForBot();

        Assert.True(bot.Bot);
        // Read off the type, so that a setting added later cannot be forgotten here.
        foreach (var property in typeof(GameConfig).GetProperties().Where(p => p.Name != nameof(GameConfig.Bot)))
            Assert.Equal(property.GetValue(player), property.GetValue(bot));
    }
}
