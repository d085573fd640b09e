/*
 * A valid session's account, with its last use in Unix milliseconds.
 */
namespace Garenne.Web.Storage;

public readonly record struct SessionRecord(int AccountId, long LastUsedAt);
