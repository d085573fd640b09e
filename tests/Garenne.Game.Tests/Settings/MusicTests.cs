/*
 * Loads scenes on a silent audio output and checks which track is current and which tracks were
 * started. CurrentMusic tells what is on now, while MusicStarts keeps the starts in order, so a
 * track that restarts can be told from one that carries on. xUnit builds a new instance for each
 * test case and disposes it afterwards, so no case inherits another's music.
 */
using Garenne.Engine.Audio;
using Garenne.Game.Names;

namespace Garenne.Game.Tests.Settings;

public sealed class MusicTests : IDisposable
{
    private readonly GameTestRuntime _g = new(GameTestRuntime.NoWebService);

    public void Dispose() => _g.Dispose();

    private SilentAudioOutput Audio => (SilentAudioOutput)_g.Runtime.Audio;

    private void HuntUntilItsLivelyMusic()
    {
        _g.Load(SceneNames.SoloHunt);
        _g.Frames(4 * 60);
        // The hunt opens on musiqueCalme, and the 240 frames take it to the lively track; a caller
        // goes on only once that change has happened.
        Assert.Equal("musiqueVive", Audio.CurrentMusic?.Name);
    }

    // The hunt's music must not follow the player out of the hunt: every screen puts its own on.
    [Theory]
    [InlineData(SceneNames.Menu, "musiqueMenu")]
    [InlineData(SceneNames.RabbitEditor, "musiqueMenu")]
    [InlineData(SceneNames.Achievements, "musiqueMenu")]
    [InlineData(SceneNames.Leaderboard, "musiqueMenu")]
    [InlineData(SceneNames.InstantPlay, "musiqueMenu")]
    [InlineData(SceneNames.SoloHunt, "musiqueCalme")]
    public void Leaving_the_hunt_replaces_its_music_with_the_next_scenes(string next, string track)
    {
        HuntUntilItsLivelyMusic();
        _g.LoadOffline(next);
        _g.Frames(2);
        Assert.Equal(track, Audio.CurrentMusic?.Name);
        Assert.Equal(track, Audio.MusicStarts[^1]);
    }

    [Fact]
    public void The_menus_track_carries_on_across_the_menu_screens_without_starting_again()
    {
        _g.Load(SceneNames.Menu);
        _g.Frames(2);
        Assert.Equal(["musiqueMenu"], Audio.MusicStarts);
        foreach (var next in new[] { SceneNames.RabbitEditor, SceneNames.Menu, SceneNames.Achievements, SceneNames.Leaderboard, SceneNames.Menu })
        {
            _g.LoadOffline(next);
            _g.Frames(2);
        }
        // Five scene changes later there is still one entry: a restart would add a second, though
        // CurrentMusic would look the same.
        Assert.Equal(["musiqueMenu"], Audio.MusicStarts);
        Assert.Equal("musiqueMenu", Audio.CurrentMusic?.Name);

        HuntUntilItsLivelyMusic();
        Assert.Equal(["musiqueMenu", "musiqueCalme", "musiqueVive"], Audio.MusicStarts);
    }

    [Fact]
    public void A_scene_that_carries_no_music_silences_the_last_one()
    {
        const string quiet = "silence";
        // This scene builds nothing, so nothing in it asks for a track.
        _g.Runtime.Scenes.Register(quiet, _ => { });
        _g.Load(SceneNames.Menu);
        Assert.NotNull(Audio.CurrentMusic);
        _g.Load(quiet);
        Assert.Null(Audio.CurrentMusic);
    }
}
