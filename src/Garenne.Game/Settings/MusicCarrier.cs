using Garenne.Engine;
using Garenne.Engine.Audio;
using Garenne.Engine.Core;
using Garenne.Game.Content;
using Garenne.Game.Names;

namespace Garenne.Game.Settings;

/// <summary>
/// The run's music across scene changes. Each scene names the track it carries: when a scene opens,
/// that track goes on, or keeps playing without a break when it is already on (the menu's screens
/// share one). A scene that carries none silences the last one; the hunts then start their own
/// tracks through their sound player.
/// </summary>
public sealed class MusicCarrier
{
    private readonly GameRuntime _runtime;
    private readonly Func<string, SoundClip?> _trackFor;

    /// <param name="trackFor">The track a scene carries, by scene name, or null for none.</param>
    public MusicCarrier(GameRuntime runtime, Func<string, SoundClip?> trackFor)
    {
        _runtime = runtime;
        _trackFor = trackFor;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The game's table: the menu's track on every menu screen, nothing carried into a hunt.</summary>
    public static SoundClip? GameTrack(GameRuntime runtime, string scene) => scene switch
    {
        SceneNames.Loading or SceneNames.Menu or SceneNames.RabbitEditor or SceneNames.InstantPlay
            or SceneNames.Achievements or SceneNames.Leaderboard => ContentLibrary.For(runtime).Sounds.MenuMusic,
        SceneNames.EventBombs or SceneNames.EventLava => ContentLibrary.For(runtime).Sounds.EventMusic,
        _ => null,
    };

    private void OnSceneLoaded(Scene scene)
    {
        var audio = _runtime.Audio;
        var track = _trackFor(scene.Name);
        if (track == null) audio.StopMusic();
        else if (!ReferenceEquals(audio.CurrentMusic, track)) audio.PlayMusic(track, loop: true);
    }
}
