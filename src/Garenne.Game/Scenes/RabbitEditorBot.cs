/*
 * Plays the editor without a person: Start launches a coroutine that picks a skin through the
 * shop, then confirms it, with short waits between the steps.
 */
using System.Collections;
using Garenne.Engine.Tasks;
using Garenne.Game.Content;
using Garenne.Game.Economy;

namespace Garenne.Game.Scenes;

/// <summary>The editor's bot: buys the cheapest skin it can afford, wears it (or the skin it has) and confirms.</summary>
public sealed class RabbitEditorBot : GameBehaviour
{
    public SkinShop Shop { get; init; } = null!;
    public RabbitEditorConfirm Confirm { get; init; } = null!;

    protected override void Start() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        yield return Wait.Seconds(0.5);
        var wallet = Wallet.For(Runtime);
        // Null when nothing buyable is affordable; among equal costs the first listed wins, as
        // OrderBy is stable.
        var cheapest = SkinOffers.All
            .Where(o => wallet.StateOf(o.Skin) == SkinState.Buyable && wallet.SkinEggs >= o.Cost)
            .OrderBy(o => o.Cost).FirstOrDefault();
        if (cheapest != null)
        {
            Shop.Show(cheapest.Skin);
            yield return Wait.Seconds(0.3);
            Shop.Buy();
            Runtime.Log.Info("bot bought skin " + cheapest.Skin);
        }
        else if (!wallet.CanWear(Shop.Skin)) Shop.Show(0);
        yield return Wait.Seconds(0.3);
        // Confirm returns silently on a skin that can't be worn, hence the fallback to skin 0
        // above.
        Confirm.Confirm();
    }
}
