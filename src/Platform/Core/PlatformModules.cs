namespace TallyTrail.Platform;

/// <summary>Adds the Platform's frame modules to the loop, in the order they run.</summary>
public static class PlatformModules
{
    /// <summary>Installs every module; the host calls it once before loading the first scene.</summary>
    public static void InstallAll()
    {
        Engine.AddModule(Physics.PhysicsModule.instance);
        Engine.AddModule(new Tweens.TweenModule());
        Engine.AddModule(new Particles.ParticleModule());
        Engine.AddModule(Ads.AdsModule.instance);
        Engine.AddModule(UI.UIModule.instance);
        Engine.AddModule(Rendering.ScreenOverlays.module);
        Rendering.ScreenOverlays.Add(Rendering.ToastOverlay.instance);
    }
}
