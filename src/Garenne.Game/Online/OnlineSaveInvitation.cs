using Garenne.Engine.Core;

namespace Garenne.Game.Online;

/// <summary>Shows the invitation to save online exactly while no readable account is stored on the device.</summary>
public sealed class OnlineSaveInvitation : GameBehaviour
{
    public required GameObject Invitation { get; init; }

    protected override void OnEnable() => Refresh();
    protected override void Start() => Refresh();

    public void Refresh() => Invitation.SetActive(!CloudSave.IsCloudEnabled);
}
