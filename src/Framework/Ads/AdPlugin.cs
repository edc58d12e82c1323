using TallyTrail.Framework.Engine;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Framework.Ads;

/// <summary>
/// The ad facade: a behaviour on the object "AdPlugin" under the root, so it lives as long as the process, that
/// forwards every adapter operation to the current adapter and frees it when destroyed.
/// </summary>
public sealed class AdPlugin : Behaviour
{
    // One per engine.
    private static readonly EngineRef<AdPlugin> s_inst = new();

    /// <summary>The event sent a moment after an interstitial has loaded and after the remote parameters have loaded.</summary>
    public const string AD_ShowDialog_LoadSucess = "AD_ShowDialog_LoadSucess";

    /// <summary>The name of the facade's object.</summary>
    public const string objectName = "AdPlugin";

    private static AdPlugin? _inst { get => s_inst.Value; set => s_inst.Value = value; }

    internal Ad? _ad;

    /// <summary>The facade; makes its object under the root object when there is no live one.</summary>
    public static AdPlugin inst
    {
        get
        {
            if (_inst == null || _inst.sceneObject.isDestroyed)
            {
                var o = new SceneObject(objectName);
                o.transform.SetParent(GameEngine.inst.transform, false);
                // Awake sets it too; setting it here keeps it reachable when made inside a scene build.
                _inst = o.AddComponent<AdPlugin>();
            }
            return _inst;
        }
    }

    /// <summary>The current adapter, or null.</summary>
    public Ad? ad => _ad;

    /// <summary>Makes an adapter the current one.</summary>
    public void SetAd(Ad ad) => _ad = ad;

    /// <summary>The adapter's <see cref="Ad.ShowBanner"/>.</summary>
    public void ShowBanner(AdAlign align) => _ad?.ShowBanner(align);

    /// <summary>The adapter's <see cref="Ad.HideBanner"/>.</summary>
    public void HideBanner() => _ad?.HideBanner();

    /// <summary>The adapter's <see cref="Ad.ShowNativeExpressAdView"/>.</summary>
    public void ShowNativeExpressAdView(AdAlign align) => _ad?.ShowNativeExpressAdView(align);

    /// <summary>The adapter's <see cref="Ad.HideNativeExpressAdView"/>.</summary>
    public void HideNativeExpressAdView() => _ad?.HideNativeExpressAdView();

    /// <summary>The adapter's <see cref="Ad.ShowDialog"/>.</summary>
    public void ShowDialog() => _ad?.ShowDialog();

    /// <summary>The adapter's <see cref="Ad.IsLoadedDialog"/>; false without an adapter.</summary>
    public bool IsLoadedDialog() => _ad != null && _ad.IsLoadedDialog();

    /// <summary>The adapter's <see cref="Ad.Dispose"/>.</summary>
    public void Dispose() => _ad?.Dispose();

    /// <summary>The adapter's <see cref="Ad.ShowVideo"/>.</summary>
    public void ShowVideo() => _ad?.ShowVideo();

    /// <inheritdoc/>
    protected override void Awake() => _inst = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Dispose();
        if (_inst == this) _inst = null;
    }
}
