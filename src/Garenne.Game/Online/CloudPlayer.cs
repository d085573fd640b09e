using Garenne.Engine.Rendering;

namespace Garenne.Game.Online;

/// <summary>What the run knows about the signed-in account.</summary>
public sealed class CloudPlayer
{
    public const string DefaultName = "Inconnu";
    public const string DefaultDescription = "Auncune description";
    public const string DefaultMail = "Auncun e-mail";

    /// <summary>The account is known to exist on the web service and its save has been dealt with.</summary>
    public bool Exists { get; set; }
    /// <summary>The fetch of the account's details and save has finished, whatever its outcome.</summary>
    public bool IsSetup { get; set; }
    public string Name { get; set; } = DefaultName;
    public string Description { get; set; } = DefaultDescription;
    public string Mail { get; set; } = DefaultMail;
    public Texture? Icon { get; set; }
    public int Id { get; set; } = -1;

    /// <summary>Why the last download of the save failed, as the web client gave it; null once one succeeds.</summary>
    public string? LoadError { get; set; }

    /// <summary>The cloud copy as last downloaded or uploaded by this run; null before either.</summary>
    public PlayerSummary? CloudCopy { get; set; }
    /// <summary>The cloud copy last downloaded was not the last one this device uploaded: another device wrote it.</summary>
    public bool CloudCopyFromAnotherDevice { get; set; }
}
