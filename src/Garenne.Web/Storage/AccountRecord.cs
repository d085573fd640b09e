/*
 * Carries one account as an immutable value, compared field by field.
 */
namespace Garenne.Web.Storage;

public sealed record AccountRecord(
    int Id, string Name, string PasswordHash, string Email, string Description, bool Banned, DateTimeOffset CreatedAt);
