using Garenne.Engine;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Rooms;
using Garenne.Game.Services;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// Headless bot players in this process, each a game run of its own in a room scene, stepped with the
/// host's frames: a fixed number for tests and benches (--bots), or added and removed one by one when
/// bots fill a lone player's room. Bots share the host's content library (meshes, textures, sounds
/// are built once) and are marked as bots in their rooms. Their winner and round lines and their
/// warnings go to the host's log, with the bot's name in front.
/// </summary>
public sealed class BotCrowd : IDisposable
{
    private static readonly Color4[] Furs =
    [
        new(0.78f, 0.6f, 0.45f), new(1f, 0.8f, 0.55f), new(0.97f, 0.97f, 1f), new(0.65f, 0.7f, 1f),
        new(1f, 0.72f, 0.8f), new(0.4f, 0.38f, 0.45f), new(0.6f, 0.9f, 0.6f), new(1f, 0.6f, 0.4f),
    ];

    private readonly Dictionary<int, GameRuntime> _bots = new();
    // Names of bots a room's master removed: a bot that comes after them is someone else, under another name.
    private readonly HashSet<int> _retired = new();
    private readonly Func<int, RuntimeOptions> _options;
    private readonly Func<int, GameConfig> _config;
    private readonly GameRuntime? _host;
    private readonly Action<GameRuntime>? _prepare;

    /// <param name="count">Bots made at once, in <paramref name="scene"/>.</param>
    /// <param name="options">The run options of bot i (its own profile folder, its seed).</param>
    /// <param name="config">The game configuration of bot i (the same services as the host's, the bot on).</param>
    /// <param name="host">The run whose log and content the bots share; none in benches that want bots on their own.</param>
    /// <param name="prepare">Anything else a bot's run needs before its first scene (the bench's short matches).</param>
    /// <param name="scene">The room scene the first bots play in: the egg hunt's, or an event world's.</param>
    public BotCrowd(int count, Func<int, RuntimeOptions> options, Func<int, GameConfig> config, GameRuntime? host = null, Action<GameRuntime>? prepare = null,
        string scene = SceneNames.RoomHunt)
    {
        _options = options;
        _config = config;
        _host = host;
        _prepare = prepare;
        for (var i = 0; i < count; i++) Add(scene);
    }

    /// <summary>The bots in the order of their numbers.</summary>
    public IReadOnlyList<GameRuntime> Bots => _bots.OrderBy(b => b.Key).Select(b => b.Value).ToList();

    public int Count => _bots.Count;

    /// <summary>Makes the next free "Robot N" and opens <paramref name="scene"/> for it (at the end of its first frame).</summary>
    public GameRuntime Add(string scene, Action<GameRuntime>? prepare = null)
    {
        var number = 1;
        while (_bots.ContainsKey(number) || _retired.Contains(number)) number++;
        var bot = new GameRuntime(_options(number));
        var name = "Robot " + number;
        if (_host != null)
        {
            var log = _host.Log.Logger;
            bot.LogProvider.LineWritten += (level, line) =>
            {
                if (level >= LogLevel.Warning) log.Log(level, "{Bot}: {Line}", name, line);
                else if (line.Contains("winner \"", StringComparison.Ordinal) || line.Contains(": round \"", StringComparison.Ordinal) || line.Contains(": goal \"", StringComparison.Ordinal))
                    log.LogInformation("{Bot}: {Line}", name, line);
            };
            bot.SetService(ContentLibrary.For(_host));
        }
        var fur = Furs[(number - 1) % Furs.Length];
        bot.Profile.SetString(ProfileKeys.Nickname, name);
        bot.Profile.SetFloat(ProfileKeys.FurRed, fur.R);
        bot.Profile.SetFloat(ProfileKeys.FurGreen, fur.G);
        bot.Profile.SetFloat(ProfileKeys.FurBlue, fur.B);
        bot.Profile.SetInt(ProfileKeys.CurrentSkin, (number - 1) % 4);
        _prepare?.Invoke(bot);
        prepare?.Invoke(bot);
        GameSetup.Install(bot, _config(number));
        bot.Service<RoomSession>().IsBotPlayer = true;
        bot.Scenes.LoadScene(scene);
        _bots[number] = bot;
        return bot;
    }

    /// <summary>Ends one bot's run: it leaves its room as a player who quits.</summary>
    /// <param name="retireName">The bot was removed from its room: no later bot of this run takes its name.</param>
    public void Remove(GameRuntime bot, bool retireName = false)
    {
        foreach (var (n, b) in _bots)
        {
            if (!ReferenceEquals(b, bot)) continue;
            _bots.Remove(n);
            if (retireName) _retired.Add(n);
            End(b);
            return;
        }
    }

    /// <summary>One frame of every bot.</summary>
    public void Step(float dt)
    {
        foreach (var b in _bots.Values) b.Frame(dt);
    }

    public void Dispose()
    {
        foreach (var b in _bots.Values) End(b);
        _bots.Clear();
    }

    private static void End(GameRuntime bot)
    {
        bot.TryService<RoomSession>()?.Dispose();
        bot.Dispose();
    }
}
