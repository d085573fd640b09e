namespace Garenne.Engine;

/// <summary>An engine system stepped once per frame before the updates (physics, navigation, network pumps).</summary>
public interface IFrameSystem
{
    void Step(GameRuntime runtime, float deltaTime);
}
