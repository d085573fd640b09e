/*
 * Holds the wording of rewards, shops, the prize wheel and the advent calendar, with each key
 * built through the private helper K. SkinDescriptions is a list whose position is the skin's
 * number, so inserting an entry in the middle would shift the descriptions after it. All reads the
 * public TextKey fields by reflection; the list is not of that type, so its entries are added with
 * Concat. Both the keys and SkinDescriptions must therefore be declared above All, since static
 * initializers run from top to bottom.
 */
namespace Garenne.Game.Texts;

/// <summary>The rewards', shops', prize wheel's and advent calendar's texts.</summary>
public static class EconomyTexts
{
    // Reward panel and balances.
    public static readonly TextKey Counter = K("economy.counter", "X{0}", "X{0}");
    /// <summary>
    /// Differs from Counter only by the lower-case x: 5 reads "x5" here and "X5" there.
    /// </summary>
    public static readonly TextKey Balance = K("economy.balance", "x{0}", "x{0}");
    public static readonly TextKey YouGot = K("economy.youGot", "Tu as gagné !", "You won!");
    public static readonly TextKey OpenMe = K("economy.openMe", "Ouvre-moi !", "Open me!");

    // Skin shop.
    public static readonly TextKey Cost = K("economy.cost", "{0} oeufs", "{0} eggs");
    public static readonly TextKey Locked = K("economy.locked", "Vérouillé", "Locked");
    public static readonly TextKey Owned = K("economy.owned", "À toi !", "Yours!");
    /// <summary>
    /// The arrows are keys like any other label, with the same sign in both languages, so the
    /// buttons take their text the same way as the rest.
    /// </summary>
    public static readonly TextKey Next = K("economy.next", ">", ">");
    public static readonly TextKey Previous = K("economy.previous", "<", "<");
    public static readonly TextKey ShopSaving = K("economy.shopSaving", "Sauvegarde en ligne...", "Saving online...");
    public static readonly TextKey SkinOf = K("economy.skinOf", "{0} / {1}", "{0} / {1}");

    // Event shop and HUD.
    public static readonly TextKey EventShopTitle = K("economy.eventShop", "Boutique", "Shop");
    /// <summary>
    /// The price is part of the sentence, not a slot, and Spin repeats it. Changing the 3 tickets
    /// means editing both keys, in French and English, along with the amount actually charged. The
    /// id ends in wheelCost, so a search for the field's name will not find it.
    /// </summary>
    public static readonly TextKey WheelItem = K("economy.wheelCost", "Roue : 3 tickets", "Wheel: 3 tickets");
    public static readonly TextKey EggsItem = K("economy.eggsCost", "5 oeufs : 2 tickets", "5 eggs: 2 tickets");
    /// <summary>
    /// Sells the skin that SkinDescriptions places at number 12, "To win in the event shop."
    /// </summary>
    public static readonly TextKey KingItem = K("economy.kingCost", "Lapin roi : 20 tickets", "King rabbit: 20 tickets");

    // Prize wheel.
    public static readonly TextKey WheelTitle = K("economy.wheelTitle", "Roue des prix", "Prize wheel");
    public static readonly TextKey Spin = K("economy.spin", "Tourner : 3 tickets", "Spin: 3 tickets");

    // Advent calendar.
    public static readonly TextKey CalendarTitle = K("economy.calendarTitle", "Calendrier de l'Avent {0}", "Advent calendar {0}");
    public static readonly TextKey CalendarButton = K("economy.calendarButton", "Calendrier", "Calendar");
    /// <summary>
    /// The opening day is fixed text, so a calendar that starts on another day needs this label
    /// changed too.
    /// </summary>
    public static readonly TextKey CalendarSoon = K("economy.calendarSoon", "Calendrier (1er déc.)", "Calendar (1 Dec)");
    public static readonly TextKey CalendarOver = K("economy.calendarOver", "Calendrier (fini)", "Calendar (over)");

    /// <summary>The shop's description of each skin, by number; ";" is a line break.</summary>
    public static readonly IReadOnlyList<TextKey> SkinDescriptions =
    [
        K("economy.skin0", "Le lapin de toujours,;à tes couleurs.", "The rabbit of always,;in your colours."),
        K("economy.skin1", "Des rayures qui prennent;ta couleur.", "Stripes that take;your colour."),
        K("economy.skin2", "Des pois pour les jours;de fête.", "Dots for the days;of celebration."),
        K("economy.skin3", "Toutes les couleurs;qui défilent.", "Every colour,;on the move."),
        K("economy.skin4", "Le prix des champions;du concours.", "The prize of the;competition's champions."),
        K("economy.skin5", "Pour la deuxième marche;du concours.", "For the competition's;second step."),
        K("economy.skin6", "Pour la troisième marche;du concours.", "For the competition's;third step."),
        K("economy.skin7", "Caché dans le calendrier;de l'Avent.", "Hidden in the;advent calendar."),
        K("economy.skin8", "À l'abordage !", "All aboard!"),
        K("economy.skin9", "Silencieux comme;une ombre.", "Silent as;a shadow."),
        K("economy.skin10", "Boouuh !", "Boooh!"),
        K("economy.skin11", "Des étoiles plein;la fourrure.", "Stars all over;the fur."),
        K("economy.skin12", "À gagner dans la;boutique des événements.", "To win in the;event shop."),
        K("economy.skin13", "Attention, ça brûle !", "Careful, it burns!"),
        K("economy.skin14", "Un cadeau de saison.", "A seasonal gift."),
    ];

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(EconomyTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).Concat(SkinDescriptions).ToList();

    /// <summary>
    /// Shortens the declarations above by passing its three arguments straight to the TextKey
    /// constructor. It is a method, so the field scan in All does not pick it up.
    /// </summary>
    private static TextKey K(string id, string french, string english) => new(id, french, english);
}
