using System.Collections;
using Garenne.Engine.Tasks;
using Garenne.Game.Economy;
using Garenne.Game.Names;

namespace Garenne.Game.Scenes;

/// <summary>The calendar's bot: opens the first openable card, opens its box, and goes back to the menu.</summary>
public sealed class CalendarBot : GameBehaviour
{
    public AdventCalendar Calendar { get; init; } = null!;
    public GiftBox Box { get; init; } = null!;

    protected override void Start() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        yield return Wait.Seconds(0.5);
        var card = Calendar.States.ToList().IndexOf(CardState.Openable);
        if (card >= 0 && Calendar.Open(card))
        {
            yield return Wait.Seconds(0.5);
            Box.Open();
            yield return Wait.Seconds(1);
        }
        Runtime.Log.Info("bot calendar card " + (card + 1));
        Runtime.Scenes.LoadScene(SceneNames.Menu);
    }
}
