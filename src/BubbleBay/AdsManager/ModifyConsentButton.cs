using Engine;

namespace Zorvani;

/// <summary>
/// The privacy-options button (the parents' menu's privacy entry): hidden until the manager says
/// the consent form may be offered again, which happens only for a user under a consent regime
/// once consent was gathered; then shown for good. A click offers the form again.
/// </summary>
public sealed class ModifyConsentButton : Component
{
    /// <summary>The button's object, shown or hidden.</summary>
    public SceneObject? _buttonObject;

    private bool _listening;

    /// <summary>Whether the button is shown now.</summary>
    public bool IsShown => _buttonObject is { ActiveSelf: true };

    // Hidden from the start, not only from the first frame: a menu switched on later would show the
    // button for one frame before its first frame hides it.
    protected override void OnCreated()
    {
        if (AdsManager.Instance is not { } ads || !ads.IsConsentFormModificationEnabled()) _buttonObject?.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        if (AdsManager.Instance is { } ads && ads.IsConsentFormModificationEnabled())
        {
            _buttonObject?.SetActive(true);
            return;
        }
        _buttonObject?.SetActive(false);
        AdsManager.OnConsentFormModificationEnabled += OnConsentFormModificationEnabled;
        _listening = true;
    }

    private void OnConsentFormModificationEnabled()
    {
        StopListening();
        if (IsDestroyed) return;
        _buttonObject?.SetActive(true);
    }

    /// <summary>Offers the consent form again; the caller has passed the grown-ups' check.</summary>
    public void ButtonClick() => AdsManager.Instance?.ShowConsentForm();

    protected override void OnDestroyed() => StopListening();

    private void StopListening()
    {
        if (!_listening) return;
        AdsManager.OnConsentFormModificationEnabled -= OnConsentFormModificationEnabled;
        _listening = false;
    }
}
