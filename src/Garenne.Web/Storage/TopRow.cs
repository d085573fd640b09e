namespace Garenne.Web.Storage;

/// <summary>A participant of the current competition with the cloud-save record sent beside its row.</summary>
public sealed record TopRow(int AccountId, int Best, string Name, string Record);
