/*
 * Holds each text as a TextKey made of a lookup key, the French wording and the English one. The
 * key is "account." followed by the field's name with a small first letter; keep that match when
 * adding one. All gathers the public TextKey fields by reflection while the class is being
 * initialised. Static initialisers run from top to bottom, so a new text belongs above All; below
 * it, All would read the field before its value is set. A {0} marks the place of an argument, and
 * both languages must carry the same ones.
 */
namespace Garenne.Game.Texts;

/// <summary>The texts of the account screens, the account badge and the cloud save's messages.</summary>
public static class AccountTexts
{
    // A text the service or the transport supplies, shown as it comes.
    public static readonly TextKey AsGiven = new("account.asGiven", "{0}", "{0}");

    // Sign-in screen.
    public static readonly TextKey OnlineAccount = new("account.onlineAccount", "Compte en ligne", "Online account");
    public static readonly TextKey AuthHint = new("account.authHint", "Crée un compte ou connecte-toi pour retrouver ta progression sur tous tes appareils.",
        "Create an account or sign in to find your progress on every device.");
    public static readonly TextKey Password = new("account.password", "Mot de passe", "Password");
    public static readonly TextKey YourPassword = new("account.yourPassword", "Ton mot de passe", "Your password");
    public static readonly TextKey CreateAccount = new("account.createAccount", "Créer un compte", "Create an account");
    public static readonly TextKey SignIn = new("account.signIn", "Se connecter", "Sign in");
    public static readonly TextKey LoadingAccount = new("account.loadingAccount", "Chargement de ton compte...", "Loading your account...");
    /// <summary>
    /// The same in both languages, yet given twice because the key takes a wording for each.
    /// </summary>
    public static readonly TextKey Ok = new("account.ok", "OK", "OK");

    // Sign-in messages: a title, then its text.
    public static readonly TextKey Oops = new("account.oops", "Oops !", "Oops!");
    /// <summary>
    /// The limits 4 and 6 are written out in both sentences, with no placeholder, so changing
    /// either rule means editing the French and the English by hand.
    /// </summary>
    public static readonly TextKey TooShort = new("account.tooShort", "Tu dois mettre minimum 4 caractères dans ton pseudo et 6 caractères dans ton mot de passe",
        "Your nickname needs at least 4 characters and your password at least 6");
    public static readonly TextKey Warning = new("account.warning", "Attention !", "Careful!");
    public static readonly TextKey RememberThem = new("account.rememberThem", "Rappelle-toi bien de ton pseudo et du mot de passe! Si tu le perds, tu n'auras plus accès à ton compte!",
        "Remember your nickname and password well! If you lose them, you won't be able to get into your account!");
    public static readonly TextKey NoInternetTitle = new("account.noInternetTitle", "Aucune connexion à internet !", "No internet connection!");
    public static readonly TextKey NoInternetText = new("account.noInternetText", "Oops ! Tu n'as pas de connexion internet !", "Oops! You have no internet connection!");
    public static readonly TextKey SomethingWentWrong = new("account.somethingWentWrong", "Une erreur est survenue !", "Something went wrong!");
    public static readonly TextKey UserExistsTitle = new("account.userExistsTitle", "Utilisateur existant", "Existing user");
    public static readonly TextKey UserExistsText = new("account.userExistsText", "Le pseudo que tu as choisi a déjà été pris ! Choisi-en un autre encore mieux !",
        "The nickname you chose is already taken! Pick an even better one!");
    public static readonly TextKey DidNotWork = new("account.didNotWork", "Ca n'a pas marché", "That didn't work");
    public static readonly TextKey CreationFailed = new("account.creationFailed", "Une erreur s'est produite lors de la création de ton compte ! Réessaye ou envoies un message au développeur !",
        "Something went wrong while creating your account! Try again or send the developer a message!");
    public static readonly TextKey NothingFound = new("account.nothingFound", "Aucune entrée trouvée", "Nothing found");
    /// <summary>
    /// One sentence covers an unknown nickname and a wrong password, so the player isn't told which
    /// of the two failed.
    /// </summary>
    public static readonly TextKey WrongPseudoOrPassword = new("account.wrongPseudoOrPassword", "Ton pseudo n'a pas été trouvé ou ton mot de passe n'est pas valide !",
        "Your nickname was not found or your password is not valid!");
    public static readonly TextKey UnexpectedReply = new("account.unexpectedReply", "Le serveur a donné une réponse inattendue.", "The server gave an unexpected answer.");
    public static readonly TextKey NotSecureTitle = new("account.notSecureTitle", "Connexion non sécurisée", "Connection not secure");
    /// <summary>
    /// Promises that the password is not sent, so it may be shown only where sign-in stops before a
    /// request carries it.
    /// </summary>
    public static readonly TextKey NotSecureText = new("account.notSecureText", "Ce serveur n'utilise pas de connexion chiffrée (https) : ton mot de passe ne lui est pas envoyé.",
        "This server does not use an encrypted connection (https): your password is not sent to it.");
    public static readonly TextKey SessionExpiredTitle = new("account.sessionExpiredTitle", "Session expirée", "Session expired");
    /// <summary>
    /// Says local progress is kept, so it fits only a path that leaves the device's profile
    /// untouched.
    /// </summary>
    public static readonly TextKey SessionExpiredText = new("account.sessionExpiredText", "Reconnecte-toi pour sauvegarder en ligne. Ta progression sur cet appareil est gardée.",
        "Sign in again to save online. Your progress on this device is kept.");

    // Account screen.
    public static readonly TextKey MyAccount = new("account.myAccount", "Mon compte", "My account");
    /// <summary>
    /// The captions from here to Wins have no placeholder: a count can't be formatted into them and
    /// has to be shown apart.
    /// </summary>
    public static readonly TextKey Eggs = new("account.eggs", "Oeufs", "Eggs");
    public static readonly TextKey GoldenEggs = new("account.goldenEggs", "Oeufs d'or", "Golden eggs");
    public static readonly TextKey Breads = new("account.breads", "Pains", "Bread");
    public static readonly TextKey SkinEggs = new("account.skinEggs", "Oeufs de skin", "Skin eggs");
    public static readonly TextKey Skins = new("account.skins", "Skins", "Skins");
    public static readonly TextKey Wins = new("account.wins", "Victoires", "Wins");
    public static readonly TextKey SwitchAccount = new("account.switchAccount", "Changer de compte", "Switch account");
    /// <summary>
    /// Takes no argument, unlike its counterpart below, which spells out the other device's
    /// figures.
    /// </summary>
    public static readonly TextKey CloudFromThisDevice = new("account.cloudFromThisDevice", "Ta sauvegarde en ligne vient de cet appareil.", "Your online save comes from this device.");
    /// <summary>
    /// Wants three arguments in this order: wins, skin eggs, minutes played. With 12, 3 and 45 the
    /// English ends in "12 wins, 3 skin eggs, 45 min of play"; the time must already be in minutes,
    /// since the text only adds the unit.
    /// </summary>
    public static readonly TextKey CloudFromAnotherDevice = new("account.cloudFromAnotherDevice", "Ta sauvegarde en ligne a été écrite par un autre appareil : {0} victoires, {1} oeufs de skin, {2} min de jeu.",
        "Your online save was written by another device: {0} wins, {1} skin eggs, {2} min of play.");
    /// <summary>
    /// {0} receives the reason, which ends the sentence in both languages, so it should read well
    /// after a colon.
    /// </summary>
    public static readonly TextKey CloudUnreachable = new("account.cloudUnreachable", "Ta sauvegarde en ligne n'a pas pu être chargée : {0}", "Your online save could not be loaded: {0}");
    /// <summary>
    /// For a save whose loading has not happened yet; a load that was tried and failed has
    /// CloudUnreachable, with its reason.
    /// </summary>
    public static readonly TextKey CloudNotLoaded = new("account.cloudNotLoaded", "Ta sauvegarde en ligne n'a pas encore été chargée.", "Your online save has not been loaded yet.");

    // Menu badge and invitation.
    public static readonly TextKey Account = new("account.account", "Compte", "Account");
    /// <summary>
    /// A short form of the request that SessionExpiredText explains in full.
    /// </summary>
    public static readonly TextKey SignInAgain = new("account.signInAgain", "Reconnecte-toi", "Sign in again");
    public static readonly TextKey SaveOnlineInvitation = new("account.saveOnlineInvitation", "Sauvegarde ta progression en ligne !", "Save your progress online!");

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(AccountTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
