using Engine;

namespace Zorvani;

/// <summary>A text part of a native advert: what shows it and what is registered as clickable.</summary>
public sealed class NativeItemText
{
    public Label? m_display;
    public SceneObject? m_registrable;
}

/// <summary>An image part of a native advert: what shows it and what is registered as clickable.</summary>
public sealed class NativeItemImage
{
    public Image? m_display;
    public SceneObject? m_registrable;
}

/// <summary>
/// The slot of a native advert: its parts and nothing else. Loading and drawing native adverts is
/// not part of this system, so nothing raises <see cref="OnNativeAdInitialized"/>; listeners (the
/// menu-order step) are ready for a network that would.
/// </summary>
public sealed class NativeAdDisplay : Component
{
    /// <summary>The object that contains the advert, to make it disappear.</summary>
    public SceneObject? m_nativeAdGO;
    public NativeItemText m_headline = new();
    public NativeItemText m_advertiser = new();
    public NativeItemText m_body = new();
    public NativeItemText m_store = new();
    public NativeItemText m_price = new();
    public NativeItemText m_stars = new();
    public NativeItemText m_callToAction = new();
    public NativeItemImage m_icon = new();
    public NativeItemImage m_adChoice = new();
    public List<NativeItemImage> m_images = [];
    public SceneObject? m_starImagesHolder;
    public List<Image> m_starImages = [];

    public bool _headlineActive = true;
    public bool _advertiserActive = true;
    public bool _bodyActive = true;
    public bool _storeActive = true;
    public bool _priceActive = true;
    public bool _starsActive = true;
    public bool _callToActionActive = true;
    public bool _iconActive = true;
    public bool _adChoiceActive = true;
    public bool _starImagesActive = true;

    /// <summary>The input system whose taps the advert's parts would take.</summary>
    public InputState? _eventSystem;
    public bool _isCollisionEnabled = true;

    /// <summary>Raised when a native advert has filled the slot (never, in this system).</summary>
    public event Action? OnNativeAdInitialized;

    /// <summary>For a network that fills the slot, and for tests of its listeners.</summary>
    internal void RaiseNativeAdInitialized() => OnNativeAdInitialized?.Invoke();
}
