using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Game.Content;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Game.Texts;

namespace Garenne.Game.Scenes;

/// <summary>
/// "Loup": wolves hunt rabbits. The wolves wait in their pen for the first 5 seconds, then run faster
/// than the rabbits; a touched rabbit is out. The rabbits win when the 90 seconds are over, the wolves
/// when no rabbit is left.
/// </summary>
public static class EventWolfScene
{
    public const float MatchSeconds = 90f;
    public const float WolfSpeed = 1.15f;
    public static readonly Vector3 RabbitSpawn = new(0, 0, -5);
    public static readonly Vector3 WolfPen = new(0, 0, 9);

    public static void Build(Scene scene) => EventScene.Build(scene, new EventSceneSetup
    {
        Name = SceneNames.EventWolf,
        Spawn = new Vector3(0, 0, -3),
        Lives = parts => new LifeRules
        {
            Enabled = true,
            ResetPosition = () => RabbitSpawn + new Vector3(parts.Scene.Runtime.Random.Range(-3f, 3f), 0, parts.Scene.Runtime.Random.Range(-2f, 2f)),
            EliminationCamera = on => parts.Camera.Eliminated(on),
        },
        Clock = new PhaseClock { Enabled = true, Durations = [MatchSeconds] },
        Teams = _ => Teams(),
        StatusRules =
        [
            new(MiniGamePhase.WaitingForPlayers, StatusText.PlayersAwaited, StatusText.None),
            new(MiniGamePhase.CountDown, StatusText.CountDown, StatusText.PlayersTotal),
            new(MiniGamePhase.InGame, StatusText.FirstTeam, StatusText.TimeLeft),
        ],
        Map = Map,
    });

    /// <summary>Rabbits first (with an odd count they are one more), wolves second.</summary>
    public static TeamRules Teams() => new()
    {
        Enabled = true,
        CanTeamWinByTime = true,
        TeamToWinByTime = 0,
        Teams =
        [
            new Team
            {
                TeamId = 1,
                Name = "lapins",
                Caption = TeamGameTexts.Rabbits,
                SpawnPosition = RabbitSpawn,
                Scatter = new Vector3(6f, 0f, 3f),
                Traits = new TeamTraits { OtherTeamWinsIfWipedOut = true, WinnersIfWipedOut = 1 },
            },
            new Team
            {
                TeamId = 2,
                Name = "loups",
                Caption = TeamGameTexts.Wolves,
                SpawnPosition = WolfPen,
                Scatter = new Vector3(3.5f, 0f, 1.2f),
                Traits = new TeamTraits
                {
                    StartSeconds = MiniGameSettings.MinimumMatchSeconds,
                    StartSpeed = 0f,
                    PlayerSpeed = WolfSpeed,
                    CanEliminateOtherTeams = true,
                    HaveSpecialItem = true,
                },
            },
        ],
    };

    private static void Map(Scene scene, MiniGameCycle cycle)
    {
        EventPropFactory.BuildFloor(scene, EventScene.ArenaHalf, stone: false);
        // Each player is told which side it is on as the match starts.
        cycle.MatchStarted += () =>
        {
            if (cycle.IsPlaying && cycle.Teams.TeamOf(cycle.Room.MyRabbit) is { } team
                && scene.Runtime.Scenes.FindObjectOfType<StatusDisplay>() is { } display)
            {
                display.ShowAnnouncement(team.Traits.CanEliminateOtherTeams ? TeamGameTexts.YouAreWolf : TeamGameTexts.YouAreRabbit, [], 4f);
            }
        };
        // A few tufts in the field to run round.
        foreach (var at in new[] { new Vector3(-6, 0, 2), new Vector3(6, 0, -1), new Vector3(-2, 0, -9), new Vector3(4, 0, 5), new Vector3(-8, 0, -6), new Vector3(9, 0, 9) })
        {
            Screens.Stage.Tuft(scene, at, 1.1f);
        }
    }
}
