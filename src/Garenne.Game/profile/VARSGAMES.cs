namespace Garenne.Game.Profile;

/// <summary>Facts decided at launch and read by the other scenes; one instance per app run.</summary>
public sealed class VARSGAMES
{
    public bool isPhone;
    public bool isNewUser;
    public bool isGameJustlaunched = true;
    public LaunchType launchType;
    public int nombreDeSkinsMax;
}
