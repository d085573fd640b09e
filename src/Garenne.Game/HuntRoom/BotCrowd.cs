using Garenne.Engine;
using Garenne.Engine.Rendering;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Services;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// Headless bot players in this process, each a whole game run of its own in a room scene, stepped
/// with the window's frames: one person fills a room from one window, the bench plays whole matches.
/// Their winner and round lines and their warnings go to the host's log, with the bot's name in front.
/// </summary>
public sealed class BotCrowd : IDisposable
{
    private static readonly Color4[] Furs =
    [
        new(0.78f, 0.6f, 0.45f), new(1f, 0.8f, 0.55f), new(0.97f, 0.97f, 1f), new(0.65f, 0.7f, 1f),
        new(1f, 0.72f, 0.8f), new(0.4f, 0.38f, 0.45f), new(0.6f, 0.9f, 0.6f), new(1f, 0.6f, 0.4f),
    ];

    private readonly List<GameRuntime> _bots = new();

    /// <param name="options">The run options of bot i (its own profile folder, its seed).</param>
    /// <param name="config">The game configuration of bot i (the same services as the host's, the bot on).</param>
    /// <param name="prepare">Anything else a bot's run needs before its first scene (the bench's short matches).</param>
    /// <param name="scene">The room scene the bots play in: the egg hunt's, or an event world's.</param>
    public BotCrowd(int count, Func<int, RuntimeOptions> options, Func<int, GameConfig> config, GameRuntime? host = null, Action<GameRuntime>? prepare = null,
        string scene = SceneNames.RoomHunt)
    {
        for (var i = 1; i <= count; i++)
        {
            var bot = new GameRuntime(options(i));
            var name = "Robot " + i;
            if (host != null)
            {
                var log = host.Log.Logger;
                bot.LogProvider.LineWritten += (level, line) =>
                {
                    if (level >= LogLevel.Warning) log.Log(level, "{Bot}: {Line}", name, line);
                    else if (line.Contains("winner \"", StringComparison.Ordinal) || line.Contains(": round \"", StringComparison.Ordinal))
                        log.LogInformation("{Bot}: {Line}", name, line);
                };
            }
            var fur = Furs[(i - 1) % Furs.Length];
            bot.Profile.SetString(ProfileKeys.Nickname, name);
            bot.Profile.SetFloat(ProfileKeys.FurRed, fur.R);
            bot.Profile.SetFloat(ProfileKeys.FurGreen, fur.G);
            bot.Profile.SetFloat(ProfileKeys.FurBlue, fur.B);
            bot.Profile.SetInt(ProfileKeys.CurrentSkin, (i - 1) % 4);
            prepare?.Invoke(bot);
            GameSetup.Start(bot, config(i), scene);
            _bots.Add(bot);
        }
    }

    public IReadOnlyList<GameRuntime> Bots => _bots;

    /// <summary>One frame of every bot.</summary>
    public void Step(float dt)
    {
        foreach (var b in _bots) b.Frame(dt);
    }

    public void Dispose()
    {
        foreach (var b in _bots)
        {
            b.TryService<Rooms.RoomSession>()?.Dispose();
            b.Dispose();
        }
        _bots.Clear();
    }
}
