using Engine;

namespace BubbleBay;

/// <summary>
/// The splash: the maker's brand with its jingle while the next scene loads in the background;
/// the switch comes when the jingle's time is over and the load is ready.
/// </summary>
public sealed class Splash_Pimbly : Component
{
    public string sceneToGo = "NOMBRE_ESCENA";
    public AudioSource? audioSource;

    // Who holds the hand-over to the next scene back (the app-open loading screen); the switch waits until none does.
    private int _holds;

    /// <summary>Holds the switch to the next scene back until <see cref="ReleaseHandOver"/>; several holders may hold at once.</summary>
    public void HoldHandOver() => _holds++;

    /// <summary>Lets one hold go; the switch comes once none is left and the jingle and the load are done.</summary>
    public void ReleaseHandOver()
    {
        if (_holds > 0) _holds--;
    }

    public bool IsHandOverHeld => _holds > 0;

    protected override void OnFirstFrame()
    {
        // The game manager made in this scene asked for the menu's music at once; under the jingle it
        // only muddles both. It stops here, unheard, and the menu's sound display starts it afresh.
        AudioManager.Instance?.StopMusic(false);
        LoadScene(sceneToGo, audioSource?.Clip?.Length ?? 0f);
    }

    public void LoadScene(string scene, float waitTime) => StartRoutine(Loading(scene, waitTime));

    private IEnumerable<Wait> Loading(string scene, float waitTime)
    {
        if (!Runtime.Scenes.IsRegistered(scene))
        {
            // A load that can never be ready would keep the child on the splash for ever.
            Log.Error($"The splash was told to open the scene '{scene}', which does not exist; opening {MenuScene.Name}.");
            scene = MenuScene.Name;
        }
        var load = Runtime.Scenes.LoadInBackground(scene);
        load.AllowActivation = false;
        yield return Wait.Seconds(waitTime);
        while (load.Progress < 0.9f || _holds > 0) yield return Wait.NextFrame;
        Runtime.Screen.TargetFrameRate = Runtime.Screen.RefreshRate;
        Log.Trace($"splash: target frame rate {Runtime.Screen.TargetFrameRate}");
        load.AllowActivation = true;
    }

    /// <summary>Called by the brand animation when the jingle should sound.</summary>
    /// <remarks>A jingle that could not be read was reported when it was loaded; the splash stays silent.</remarks>
    public void PlaySoundFromAnimation()
    {
        if (audioSource?.Clip is not null) audioSource.Play();
    }
}

/// <summary>Loads a named scene when a control calls it.</summary>
public sealed class TestButtonGoToScene : Component
{
    public string m_sceneToGo = "MainMenu";

    public void GoToScene() => Runtime.Scenes.Load(m_sceneToGo);
}
