/*
 * Follows a bought skin from the editor into a shared room and onto the screens of other players,
 * and checks the limits on received fur colours. A harness runs several games side by side, and
 * each wait steps them together until a condition holds. Purchase and confirm must come before
 * Alice enters, since the room shows the skin she has stored.
 */
using Garenne.Game.Content;
using Garenne.Game.Economy;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Scenes;
using Garenne.Testing;

namespace Garenne.Game.Tests.Economy;

public sealed class SkinInRoomTests
{
    private static void EnterRoom(RoomHarness h, HarnessGame g)
    {
        g.Runtime.Scenes.LoadScene(SceneNames.RoomHunt);
        h.RunAll(() => g.Session.InRoom, g.Name + " in the room");
    }

    /// <summary>
    /// Returns null while the viewer has no rabbit of that name, so it can be polled before the
    /// player appears.
    /// </summary>
    private static RoomRabbit? RabbitOf(HarnessGame viewer, string nickname) =>
        viewer.Runtime.Scenes.FindObjectsOfType<RoomRabbit>().FirstOrDefault(r => r.Nickname == nickname);

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void A_received_colour_is_kept_inside_0_to_1(float sent, float worn)
    {
        // Red and blue carry the tested value around a fixed green, which must pass through
        // unchanged. NaN becomes 0 and does not reach the colour.
        var c = PlayerLook.Received(sent, 0.5f, sent);
        Assert.Equal((worn, 0.5f, worn), (c.R, c.G, c.B));
    }

    [Fact]
    public void A_skin_bought_and_confirmed_shows_on_another_client_and_a_latecomer_and_the_hidden_skin_only_on_its_owners_screen()
    {
        using var h = new RoomHarness();
        var lobby = Tests.HuntRoom.HuntPlayer.Quick();
        var alice = h.AddGame("Alice", c => c.ReservedPseudo = "Alice");
        var bob = h.AddGame("Bob");
        foreach (var g in new[] { alice, bob }) g.Runtime.SetService(lobby);
        EnterRoom(h, bob);

        alice.Runtime.Profile.SetInt(ProfileKeys.SkinEggsFound, 25);
        alice.Runtime.Scenes.LoadScene(SceneNames.RabbitEditor);
        h.RunFrames(3);
        var shop = alice.Runtime.Scenes.FindObjectOfType<SkinShop>()!;
        shop.Show(2);
        Assert.True(shop.Buy());
        // In the editor the reserved nickname sees the catalogue skin.
        Assert.False(shop.Preview.Accessory(SkinAccessory.Halo)!.ActiveSelf);
        alice.Runtime.Scenes.FindObjectOfType<RabbitEditorConfirm>()!.Confirm();
        h.RunAll(() => alice.Runtime.Scenes.ActiveScene.Name == SceneNames.Menu, "Alice back in the menu");
        // Skin 2 costs 15, so 10 of the 25 eggs remain.
        Assert.Equal((2, 10), (alice.Runtime.Profile.GetInt(ProfileKeys.CurrentSkin), alice.Runtime.Profile.GetInt(ProfileKeys.SkinEggsFound)));

        EnterRoom(h, alice);
        // The pattern is false for null too, so this waits for the rabbit and then for its skin.
        h.RunAll(() => RabbitOf(bob, "Alice") is { Skin: 2 }, "Bob sees Alice's skin", maxFrames: 1800);
        // Carol joins after Alice's skin is already on show, so she has to learn it from the state
        // of the room and not from a change she witnessed.
        var carol = h.AddGame("Carol");
        carol.Runtime.SetService(lobby);
        EnterRoom(h, carol);
        h.RunAll(() => RabbitOf(carol, "Alice") is { Skin: 2 }, "Carol, come late, sees Alice's skin", maxFrames: 1800);

        var own = RabbitOf(alice, "Alice")!;
        Assert.True(own.Look!.Accessory(SkinAccessory.Halo)!.ActiveSelf);
        Assert.False(RabbitOf(bob, "Alice")!.Look!.Accessory(SkinAccessory.Halo)!.ActiveSelf);
        Assert.False(RabbitOf(carol, "Alice")!.Look!.Accessory(SkinAccessory.Halo)!.ActiveSelf);
    }
}
