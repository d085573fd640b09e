namespace Garenne.Engine.Tasks;

/// <summary>Something a task can yield; the task resumes once KeepWaiting turns false.</summary>
public interface IWait
{
    bool KeepWaiting(GameRuntime runtime);
}
