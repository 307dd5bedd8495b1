using Engine;

namespace BubbleBay;

/// <summary>
/// The parents' menu's way to change the consent answer the first-start question promised: a row
/// shown only while the advert manager lets the consent form be offered again; a tap shows the form.
/// Sits on the menu's list, which stays on while the row comes and goes.
/// </summary>
public sealed class PrivacyOptionsEntry : Component
{
    public SceneObject? row;

    protected override void OnEnabled() => Fit();

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var shown = Zorvani.AdsManager.Instance is { } ads && ads.IsConsentFormModificationEnabled();
        if (row is not null && row.ActiveSelf != shown) row.SetActive(shown);
    }

    /// <summary>The row's tap: the consent form again (its answers ask the grown-up gate as at the first start).</summary>
    public void ShowForm()
    {
        if (Zorvani.AdsManager.Instance is { } ads && ads.IsConsentFormModificationEnabled()) ads.ShowConsentForm();
        else Log.Warning("Privacy options: the consent form cannot be offered again now.");
    }
}
