namespace Garenne.Contract;

/// <summary>The web service's form fields, query fields, operations and the replies the game compares, spelled as sent.</summary>
public static class WebFields
{
    public const string Operation = "operation";
    public const string Name = "name";
    public const string Password = "pwd";
    public const string Id = "id";
    public const string Game = "game";
    public const string Save = "save";

    public const string SignUp = "createWithInt";
    public const string SignIn = "connectWithInt";
    public const string SignOut = "disconnect";
    public const string Details = "infos";
    public const string Get = "get";
    public const string FirstSave = "save";
    public const string EditSave = "edit";

    /// <summary>The game name the cloud saves are kept under.</summary>
    public const string CloudGame = "kpw";

    /// <summary>The competition's query fields and request types.</summary>
    public const string Type = "type";
    public const string TopScores = "get-top-plus";
    public const string InsertScore = "insert-score";
    public const string Member = "membre";
    public const string Score = "score";

    public const string Ok = "OK";
    public const string Success = "SUCCES";
    public const string Error = "ERROR";
    public const string UserExists = "User exist";
    public const string UserNotVerified = "User not verified";
    public const string UserNotFound = "User not founded";
    /// <summary>The reason given when a request carries no valid session token; its status is 401.</summary>
    public const string SessionExpired = "Session expirée";
}
