/*
 * Holds encoded picture bytes beside their content type; as a record it compares the array by
 * reference, not by content.
 */
namespace Garenne.Web.Storage;

public sealed record StoredPicture(byte[] Bytes, string ContentType);
