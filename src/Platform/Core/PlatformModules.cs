namespace TallyTrail.Platform;

/// <summary>Adds the Platform's frame modules to the loop, in the order they run.</summary>
public static class PlatformModules
{
    /// <summary>Installs every module; the host calls it once before loading the first scene.</summary>
    public static void InstallAll()
    {
        Engine.current.AddModule(Physics.PhysicsModule.instance);
        Engine.current.AddModule(new Tweens.TweenModule());
        Engine.current.AddModule(new Particles.ParticleModule());
        Engine.current.AddModule(Ads.AdsModule.instance);
        Engine.current.AddModule(UI.UIModule.instance);
        Engine.current.AddModule(Rendering.ScreenOverlays.module);
        Rendering.ScreenOverlays.Add(Rendering.ToastOverlay.instance);
    }
}
