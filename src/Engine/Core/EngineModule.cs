namespace Trekka.Engine;

/// <summary>
/// A facility of the engine (input, physics, tweens, drawing, sound) that takes part in the frame.
/// The frame runs: <see cref="FrameBegin"/> (input), then zero or more physics steps (behaviours'
/// physics callbacks, <see cref="PhysicsStep"/>, routines waiting for a step), then behaviours' frame
/// callbacks, routines and delayed calls, <see cref="AfterFrame"/> (tweens), behaviours' late callbacks,
/// <see cref="EndOfFrame"/> (drawing is prepared here), routines waiting for the end of the frame.
/// Modules run in ascending <see cref="Order"/>, then in the order they were added.
/// </summary>
public interface IEngineModule
{
    int Order => 0;
    void FrameBegin() { }
    void PhysicsStep(float step) { }
    void AfterFrame() { }
    void EndOfFrame() { }
    void ComponentAdded(Component component) { }
    void ComponentRemoved(Component component) { }
    void EntityDestroyed(Entity entity) { }
    void SceneUnloaded(Scene scene) { }
    void Paused(bool paused) { }
    void Quit() { }
}
