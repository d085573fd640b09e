namespace Garenne.Game.Navigation;

/// <summary>A control that opens a scene, open or not today (a scene not built yet, a calendar before December).</summary>
public interface ISceneDoor
{
    string DoorScene { get; }
    bool IsOpen { get; }
}
