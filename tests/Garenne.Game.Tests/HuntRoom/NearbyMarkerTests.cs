/*
 * Runs NearbyMarker in small hand-made scenes to pin down when it shows the marker over a rabbit:
 * the rabbit must belong to someone else and stand less than ten units from the local one. While
 * there is no local rabbit to measure from, the marker is left as it was.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Game.HuntRoom;

namespace Garenne.Game.Tests.HuntRoom;

public sealed class NearbyMarkerTests
{
    /// <summary>
    /// The limit itself is outside: 9.9 shows the marker, 10 hides it.
    /// </summary>
    [Theory]
    [InlineData(9.9f, false, true)]
    [InlineData(10f, false, false)]
    [InlineData(3f, true, false)]    // never over one's own rabbit
    public void The_marker_shows_on_another_rabbit_within_ten_units(float distance, bool owned, bool shown)
    {
        using var g = new GameTestRuntime("http://localhost:9");
        GameObject marker = null!;
        g.Runtime.Scenes.Register("marqueur", s =>
        {
            var me = s.CreateObject("moi");
            var other = s.CreateObject("autre");
            other.Transform.Position = new Vector3(distance, 0, 0);
            marker = s.CreateObject("autres", other.Transform);
            // Another's marker starts on, so the row at 10 units proves that it gets switched off;
            // one's own starts off and must not be switched on, even at 3 units.
            marker.SetActive(!owned);
            other.AddComponent(new NearbyMarker { Marker = marker, IsOwnedHere = () => owned, LocalRabbit = () => me.Transform });
        });
        g.Load("marqueur");
        g.Frames(2);
        Assert.Equal(shown, marker.ActiveSelf);
    }

    [Fact]
    public void Until_the_local_rabbit_exists_the_marker_keeps_its_state()
    {
        using var g = new GameTestRuntime("http://localhost:9");
        GameObject marker = null!;
        Transform? me = null;
        g.Runtime.Scenes.Register("marqueur", s =>
        {
            var other = s.CreateObject("autre");
            marker = s.CreateObject("autres", other.Transform);
            // The lambda captures the variable and not its value, so the rabbit assigned to it
            // later is seen without touching the component.
            other.AddComponent(new NearbyMarker { Marker = marker, LocalRabbit = () => me });
        });
        g.Load("marqueur");
        g.Frames(2);
        Assert.True(marker.ActiveSelf);
        me = g.Runtime.Scenes.ActiveScene.CreateObject("moi").Transform;
        // Fifty units is well past the limit, so the marker going off shows that the component has
        // begun to measure.
        me.Position = new Vector3(50, 0, 0);
        g.Frames(2);
        Assert.False(marker.ActiveSelf);
    }
}
