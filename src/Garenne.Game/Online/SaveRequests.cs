/*
 * Downloads and uploads post to the same path, told apart by the operation field; the caller
 * handles completion.
 */
using Garenne.Engine;
using Garenne.Engine.Web;

namespace Garenne.Game.Online;

/// <summary>The account's cloud copy: its download and its upload.</summary>
public sealed class SaveRequests(GameRuntime runtime) : WebRequests(runtime)
{
    /// <summary>
    /// A successful but empty reply means no save exists yet, which CloudSave answers with a first
    /// Put.
    /// </summary>
    public WebCall Get(int account) => Post(WebPaths.CloudSave,
        (WebFields.Operation, WebFields.Get), (WebFields.Game, WebFields.CloudGame), (WebFields.Id, Decimal(account)));

    /// <summary>
    /// CloudSave counts the upload as done only when the reply text equals WebFields.Ok.
    /// </summary>
    public WebCall Put(int account, string record, bool first) => Post(WebPaths.CloudSave,
        (WebFields.Operation, first ? WebFields.FirstSave : WebFields.EditSave), (WebFields.Game, WebFields.CloudGame),
        (WebFields.Id, Decimal(account)), (WebFields.Save, record));
}
