namespace Garenne.Game.Texts;

/// <summary>The texts of the account screens, the account badge and the cloud save's messages.</summary>
public static class AccountTexts
{
    // A text the service or the transport supplies, shown as it comes.
    public static readonly TextKey AsGiven = new("{0}", "{0}");

    // Sign-in screen.
    public static readonly TextKey OnlineAccount = new("Compte en ligne", "Online account");
    public static readonly TextKey AuthHint = new("Crée un compte ou connecte-toi pour retrouver ta progression sur tous tes appareils.",
        "Create an account or sign in to find your progress on every device.");
    public static readonly TextKey Password = new("Mot de passe", "Password");
    public static readonly TextKey YourPassword = new("Ton mot de passe", "Your password");
    public static readonly TextKey CreateAccount = new("Créer un compte", "Create an account");
    public static readonly TextKey SignIn = new("Se connecter", "Sign in");
    public static readonly TextKey LoadingAccount = new("Chargement de ton compte...", "Loading your account...");
    public static readonly TextKey Ok = new("OK", "OK");

    // Sign-in messages: a title, then its text.
    public static readonly TextKey Oops = new("Oops !", "Oops!");
    public static readonly TextKey TooShort = new("Tu dois mettre minimum 4 caractères dans ton pseudo et 6 caractères dans ton mot de passe",
        "Your nickname needs at least 4 characters and your password at least 6");
    public static readonly TextKey Warning = new("Attention !", "Careful!");
    public static readonly TextKey RememberThem = new("Rappelle-toi bien de ton pseudo et du mot de passe! Si tu le perds, tu n'auras plus accès à ton compte!",
        "Remember your nickname and password well! If you lose them, you won't be able to get into your account!");
    public static readonly TextKey NoInternetTitle = new("Aucune connexion à internet !", "No internet connection!");
    public static readonly TextKey NoInternetText = new("Oops ! Tu n'as pas de connexion internet !", "Oops! You have no internet connection!");
    public static readonly TextKey SomethingWentWrong = new("Une erreur est survenue !", "Something went wrong!");
    public static readonly TextKey UserExistsTitle = new("Utilisateur existant", "Existing user");
    public static readonly TextKey UserExistsText = new("Le pseudo que tu as choisi a déjà été pris ! Choisi-en un autre encore mieux !",
        "The nickname you chose is already taken! Pick an even better one!");
    public static readonly TextKey DidNotWork = new("Ca n'a pas marché", "That didn't work");
    public static readonly TextKey CreationFailed = new("Une erreur s'est produite lors de la création de ton compte ! Réessaye ou envoies un message au développeur !",
        "Something went wrong while creating your account! Try again or send the developer a message!");
    public static readonly TextKey NothingFound = new("Aucune entrée trouvée", "Nothing found");
    public static readonly TextKey WrongPseudoOrPassword = new("Ton pseudo n'a pas été trouvé ou ton mot de passe n'est pas valide !",
        "Your nickname was not found or your password is not valid!");
    public static readonly TextKey UnexpectedReply = new("Le serveur a donné une réponse inattendue.", "The server gave an unexpected answer.");
    public static readonly TextKey NotSecureTitle = new("Connexion non sécurisée", "Connection not secure");
    public static readonly TextKey NotSecureText = new("Ce serveur n'utilise pas de connexion chiffrée (https) : ton mot de passe ne lui est pas envoyé.",
        "This server does not use an encrypted connection (https): your password is not sent to it.");
    public static readonly TextKey SessionExpiredTitle = new("Session expirée", "Session expired");
    public static readonly TextKey SessionExpiredText = new("Reconnecte-toi pour sauvegarder en ligne. Ta progression sur cet appareil est gardée.",
        "Sign in again to save online. Your progress on this device is kept.");

    // Account screen.
    public static readonly TextKey MyAccount = new("Mon compte", "My account");
    public static readonly TextKey Eggs = new("Oeufs", "Eggs");
    public static readonly TextKey GoldenEggs = new("Oeufs d'or", "Golden eggs");
    public static readonly TextKey Breads = new("Pains", "Bread");
    public static readonly TextKey SkinEggs = new("Oeufs de skin", "Skin eggs");
    public static readonly TextKey Skins = new("Skins", "Skins");
    public static readonly TextKey Wins = new("Victoires", "Wins");
    public static readonly TextKey SwitchAccount = new("Changer de compte", "Switch account");
    public static readonly TextKey CloudFromThisDevice = new("Ta sauvegarde en ligne vient de cet appareil.", "Your online save comes from this device.");
    public static readonly TextKey CloudFromAnotherDevice = new("Ta sauvegarde en ligne a été écrite par un autre appareil : {0} victoires, {1} oeufs de skin, {2} min de jeu.",
        "Your online save was written by another device: {0} wins, {1} skin eggs, {2} min of play.");
    public static readonly TextKey CloudUnreachable = new("Ta sauvegarde en ligne n'a pas pu être chargée : {0}", "Your online save could not be loaded: {0}");
    public static readonly TextKey CloudNotLoaded = new("Ta sauvegarde en ligne n'a pas encore été chargée.", "Your online save has not been loaded yet.");

    // Menu badge and invitation.
    public static readonly TextKey Account = new("Compte", "Account");
    public static readonly TextKey SignInAgain = new("Reconnecte-toi", "Sign in again");
    public static readonly TextKey SaveOnlineInvitation = new("Sauvegarde ta progression en ligne !", "Save your progress online!");

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(AccountTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
