namespace Knucklebone.Engine;

// PLACEHOLDER written by the lead so the core compiles; the physics helper replaces this file.
public sealed class PhysicsWorld(EngineRuntime runtime)
{
    internal EngineRuntime Runtime { get; } = runtime;
    internal void Step(float dt) { }
    internal void DispatchTriggers() { }
}
