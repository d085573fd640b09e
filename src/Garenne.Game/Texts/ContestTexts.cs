/*
 * Holds the competition's wording as TextKey fields, each built from an id starting with
 * "contest.", a French text and an English text. Numbers and names enter through {0} and {1}, so
 * callers must supply values in the order the wording expects. All gathers the public TextKey
 * fields by reflection, so a new public key joins the list without being registered by hand.
 * Static initializers run from top to bottom, which is why All comes last: a key declared below it
 * would not be set yet when All reads it.
 */
namespace Garenne.Game.Texts;

/// <summary>The competition's waiting view, game, ranking, end panel and closing screen; the menu's event sign and news panel.</summary>
public static class ContestTexts
{
    /// <summary>
    /// The first argument is the id, the second the French and the third the English. Both
    /// languages are strings, so swapping them would compile and show the wrong language.
    /// </summary>
    public static readonly TextKey NoContest = new("contest.noContest", "Aucun concours en ce moment : reviens bientôt !", "No competition right now: come back soon!");
    /// <summary>
    /// Hours go first, then minutes: 2 and 5 read "2h 5m". The unit letters belong to the template,
    /// so the values come without them.
    /// </summary>
    public static readonly TextKey OpensIn = new("contest.opensIn", "{0}h {1}m", "{0}h {1}m");
    public static readonly TextKey Over = new("contest.over", "Le concours de fin d'année est terminé!", "The end-of-year competition is over!");
    /// <summary>
    /// The slots carry no number format, so a leading zero has to be in the value already: 4 and
    /// "05" read "4:05", while 4 and 5 read "4:5".
    /// </summary>
    public static readonly TextKey MinutesSeconds = new("contest.minutesSeconds", "{0}:{1}", "{0}:{1}");
    public static readonly TextKey Seconds = new("contest.seconds", "{0}", "{0}");
    /// <summary>
    /// EventWorldTexts and GameTexts have a Go of their own with slightly different spacing. The id
    /// prefix keeps the three apart, so changing this one leaves the others as they are.
    /// </summary>
    public static readonly TextKey Go = new("contest.go", "Go !!!", "Go!!!");
    public static readonly TextKey NextGame = new("contest.nextGame", "Prochaine partie dans", "Next game in");
    /// <summary>
    /// Seconds come before eggs: 42 and 7 read "42 secs - 7 eggs". Both are plain numbers, so a
    /// swap would go unnoticed by the compiler.
    /// </summary>
    public static readonly TextKey TopBar = new("contest.topBar", "{0} secs - {1} oeufs", "{0} secs - {1} eggs");
    public static readonly TextKey GameOver = new("contest.gameOver", "Partie terminée !", "Game over!");

    public static readonly TextKey SignUpInvite = new("contest.signUpInvite", "Crée un compte pour participer au concours !", "Create an account to take part in the competition!");
    public static readonly TextKey CreateAccount = new("contest.createAccount", "Créer un compte", "Create an account");
    public static readonly TextKey Problem = new("contest.problem", "Un problème est survenu", "Something went wrong");
    public static readonly TextKey NoServer = new("contest.noServer", "Le serveur du concours ne répond pas.", "The competition's server does not answer.");
    /// <summary>
    /// The reason for the refusal follows the colon through {0}, so it should be in the language on
    /// screen to match the words around it.
    /// </summary>
    public static readonly TextKey Refused = new("contest.refused", "Score refusé : {0}", "Score refused: {0}");
    /// <summary>
    /// Kept apart from Refused because the player can act on it: signing in again is what lets the
    /// score be sent.
    /// </summary>
    public static readonly TextKey SignInAgain = new("contest.signInAgain", "Ta session a expiré : reconnecte-toi pour envoyer ton score.", "Your session expired: sign in again to send your score.");
    /// <summary>
    /// French uses "Classement" here and for GameTexts.Leaderboard, but the English words differ,
    /// so the two keys cannot be merged.
    /// </summary>
    public static readonly TextKey Ranking = new("contest.ranking", "Classement", "Ranking");
    public static readonly TextKey RowEggs = new("contest.rowEggs", "#{0} - {1} oeufs", "#{0} - {1} eggs");
    /// <summary>
    /// Takes the same slots as RowEggs, rank then amount, so only the unit changes: 3 and 12 read
    /// "#3 - 12 points" here and "#3 - 12 eggs" there.
    /// </summary>
    public static readonly TextKey RowPoints = new("contest.rowPoints", "#{0} - {1} points", "#{0} - {1} points");
    public static readonly TextKey NoInternet = new("contest.noInternet", "Internet non-trouvé", "No internet found");

    public static readonly TextKey FirstNow = new("contest.firstNow", "BRAVO !!! Tu viens de battre tout le monde! Tu es le premier du concours !!!", "WELL DONE!!! You just beat everyone! You are first in the competition!!!");
    public static readonly TextKey StayFirst = new("contest.stayFirst", "J'espère que tu vas y rester pour la suite de la compétition !", "I hope you stay there for the rest of the competition!");
    public static readonly TextKey StillFirst = new("contest.stillFirst", "Super! Tu es toujours le premier du concours !!!", "Great! You are still first in the competition!!!");
    /// <summary>
    /// The best score is {0} and the latest one {1}: 42 and 30 read "Your best score is 42 and this
    /// time you made 30". BestWasComeBack keeps the same order.
    /// </summary>
    public static readonly TextKey BestWas = new("contest.bestWas", "Ton meilleur score est de {0} et cette fois tu as fait {1}", "Your best score is {0} and this time you made {1}");
    public static readonly TextKey TopThree = new("contest.topThree", "Wahou! Tu es dans le TOP 3!", "Wow! You are in the TOP 3!");
    /// <summary>
    /// The 15 minutes are written into the sentence, here and in BestWasComeBack, YouMade and
    /// ComeBack. A different wait between games means editing those four keys in both languages.
    /// </summary>
    public static readonly TextKey MaybeFirst = new("contest.maybeFirst", "Peut-être que dans 15 minutes tu seras le premier !", "Maybe in 15 minutes you will be first!");
    public static readonly TextKey StillTopThree = new("contest.stillTopThree", "Wahou! Tu es toujours dans le TOP 3!", "Wow! You are still in the TOP 3!");
    public static readonly TextKey BestWasComeBack = new("contest.bestWasComeBack", "Ton meilleur score est de {0} et cette fois tu as fait {1} ! Reviens dans 15 minutes pour battre ton score !",
        "Your best score is {0} and this time you made {1}! Come back in 15 minutes to beat your score!");
    public static readonly TextKey TopTen = new("contest.topTen", "Super! Tu es dans le TOP 10!", "Great! You are in the TOP 10!");
    /// <summary>
    /// Here {0} is the score just made, whereas in BestWas and BestWasComeBack {0} is the best
    /// score and the latest comes second.
    /// </summary>
    public static readonly TextKey YouMade = new("contest.youMade", "Tu as réussi à faire {0} ! Reviens dans 15 minutes pour battre ton score !", "You made {0}! Come back in 15 minutes to beat your score!");
    public static readonly TextKey TopFifty = new("contest.topFifty", "Super! Tu es dans le TOP 50!", "Great! You are in the TOP 50!");
    public static readonly TextKey ThanksForTakingPart = new("contest.thanksForTakingPart", "Bravo d'avoir participé au concours !", "Well done for taking part in the competition!");
    public static readonly TextKey ComeBack = new("contest.comeBack", "Reviens dans 15 minutes pour battre ton score !", "Come back in 15 minutes to beat your score!");

    public static readonly TextKey ClosingTitle = new("contest.closingTitle", "Résultats du concours", "Competition results");
    public static readonly TextKey NoPart = new("contest.noPart", "Tu n'as pas participé à ce concours.", "You did not take part in this competition.");
    public static readonly TextKey PrizesWon = new("contest.prizesWon", "Tes lapins gagnés :", "The rabbits you won:");

    public static readonly TextKey SignOver = new("contest.signOver", "Terminé", "Over");
    public static readonly TextKey SignCaption = new("contest.signCaption", "Évènement", "Event");

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(ContestTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
