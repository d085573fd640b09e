/*
 * A news item without its picture's bytes; HasPicture tells they exist.
 */
namespace Garenne.Web.Storage;

public sealed record NewsItem(int Id, string Title, string Text, bool HasPicture, DateTimeOffset CreatedAt);
