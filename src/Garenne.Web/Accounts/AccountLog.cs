/*
 * Declares the log message for created accounts, written at Information level with the account's
 * id.
 */
using Microsoft.Extensions.Logging;

namespace Garenne.Web.Accounts;

static partial class AccountLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Compte créé : {Id}")]
    public static partial void LogAccountCreated(this ILogger logger, int id);
}
