namespace Trekka.Engine.Hosting;

/// <summary>
/// The engine's facilities that every host runs, in one place: each facility (input, physics, tweens,
/// animation, sound, drawing, UI) adds its module here, so the window host, the headless host and the tools
/// run the same engine.
/// </summary>
public static class StandardModules
{
    public static void AddTo(Runtime runtime)
    {
        runtime.AddModule(new Tweens.TweenModule());
        runtime.AddModule(new Rendering.RenderingModule(runtime));
        Art.ArtLibrary.RegisterResourceLoader();
        // The event system first: the UI registers its raycaster with it when it is made.
        var input = runtime.AddModule(new Input.InputModule(runtime));
        input.AddRaycaster(new WorldView.ColliderRaycaster());
        runtime.AddModule(new UI.UiModule(runtime));
        runtime.AddModule(new Physics.PhysicsWorld { Outlines = new WorldView.SpriteOutline() });
        runtime.AddModule(new Input.KeyboardModule(runtime));
        runtime.AddModule(new Audio.AudioModule(new Audio.RecordingSoundOutput()));
    }
}
