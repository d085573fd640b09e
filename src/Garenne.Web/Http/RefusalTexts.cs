/*
 * Holds the reasons written into refusals and picks one for an HTTP status. Endpoints hand a
 * constant to Replies.Error when a field fails its check, which keeps status 200; Replies.Status
 * and Replies.WriteStatusAsync go through ForStatus instead, so that an error status has a
 * readable body as well. Being public constants, the texts are copied into any assembly compiled
 * against them, which must be rebuilt to pick up a new wording.
 */
namespace Garenne.Web.Http;

/// <summary>
/// Every reason the service gives after "ERROR;". The game shows the text after "ERROR;" to the player,
/// so each is French, except the few that the game compares letter for letter.
/// </summary>
public static class RefusalTexts
{
    // Compared by the game: never translate or reword these.
    public const string UserExists = "User exist";
    public const string UserNotFound = "User not founded";

    public const string SessionExpired = "Session expirée";
    /// <summary>
    /// Also the answer to a leaderboard post over its address limit, since ForStatus gives it for
    /// 429.
    /// </summary>
    public const string TooManyAttempts = "Trop de tentatives, réessaie dans quelques minutes";
    public const string TooLarge = "Requête trop volumineuse";
    public const string BadRequest = "Requête invalide";
    public const string UnsupportedFormat = "Format de requête non pris en charge";
    public const string Busy = "Le serveur est très occupé, réessaie dans un instant";
    public const string ServerError = "Erreur du serveur, réessaie plus tard";

    public const string UnknownOperation = "Opération inconnue";
    public const string MissingNameOrPassword = "Il manque le pseudo ou le mot de passe";
    /// <summary>
    /// The numbers are plain text, not taken from a constant, so changing a length limit in code
    /// leaves this message as it was.
    /// </summary>
    public const string PseudoLength = "Ton pseudo doit avoir de 4 à 24 caractères";
    public const string PseudoCharacters = "Ton pseudo ne peut contenir ni point-virgule ni caractère invisible ou de contrôle";
    public const string PseudoMixedScripts = "Ton pseudo mélange plusieurs alphabets : écris-le dans un seul";
    public const string PasswordLength = "Ton mot de passe doit avoir de 6 à 128 caractères";
    public const string AccountSuspended = "Compte suspendu";

    public const string UnknownGame = "Jeu inconnu";
    public const string BadId = "Numéro de compte invalide";
    public const string MissingSave = "Sauvegarde manquante";
    public const string SaveTooLarge = "Sauvegarde trop volumineuse";
    public const string InvalidRecord = "Sauvegarde invalide : elle est vide ou incomplète";
    public const string TooManySaves = "Trop de sauvegardes en peu de temps, réessaie dans quelques secondes";
    public const string BadAchievement = "Numéro de compte ou succès invalide";
    public const string UnknownLeaderboard = "Classement inconnu";
    /// <summary>
    /// Covers a missing or empty name, one over 24 characters and one holding ";" or a control
    /// character.
    /// </summary>
    public const string BadPlayer = "Nom de joueur invalide";
    public const string BadScore = "Score invalide";
    public const string UnknownType = "Type de requête inconnu";
    public const string BadMemberOrScore = "Joueur ou score invalide";
    public const string NoCompetition = "Aucune compétition en cours";
    public const string ScoreRefused = "Score refusé";

    /// <summary>
    /// The 503 arm has to precede "&gt;= 500", which would otherwise cover it. So 503 gives Busy
    /// and 502 gives ServerError, while a status below 500 with no arm of its own, such as 404,
    /// gives BadRequest.
    /// </summary>
    public static string ForStatus(int status) => status switch
    {
        401 => SessionExpired,
        413 => TooLarge,
        415 => UnsupportedFormat,
        429 => TooManyAttempts,
        503 => Busy,
        >= 500 => ServerError,
        _ => BadRequest,
    };
}
