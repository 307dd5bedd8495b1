namespace Zorvani;

/// <summary>
/// Where the user's consent would be passed on to the networks that AdMob mediates. This build
/// mediates no network that takes consent of its own, so there is nothing to pass on.
/// </summary>
public static class MediatedNetworksUserConsent
{
    public static void SetConsent()
    {
    }
}
