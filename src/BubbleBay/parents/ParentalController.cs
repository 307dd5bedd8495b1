using System.Globalization;
using Engine;

namespace BubbleBay;

/// <summary>What the year test says of an entry so far.</summary>
public enum GateAnswer { Undecided, Passed, Failed }

/// <summary>
/// The parents' area: a gate that asks for a year of birth on a digit pad, and behind it the parents'
/// menu with the rating button and the maker's links. Lives on the area's object, which the menu's
/// parents' button switches on; the gate stays passed while this component lives.
/// </summary>
public sealed class ParentalController : Component
{
    public const string CloseTrigger = "CloseTrigger";
    private const float CloseSeconds = 0.2f;
    private const int MinAge = 18;
    private const int MaxAge = 100;
    /// <summary>An entry this long that does not pass closes the area.</summary>
    private const int DecidingLength = 4;
    /// <summary>The privacy policy is a fixed page of the maker's website.</summary>
    public const string URL_PRIVACY = "https://www.bubblebaystudio.com/privacy";

    /// <summary>The digits typed so far.</summary>
    public Label? solution;
    public Animator? _animNumeros;
    public Animator? _animInfo;
    /// <summary>The gate has been passed while this component lives.</summary>
    public bool isAdult;
    /// <summary>The gate panel (the digit pad).</summary>
    public SceneObject? numeros;
    /// <summary>The parents' menu panel.</summary>
    public SceneObject? info;
    /// <summary>The page of what the child has learnt, opened from the menu, if the area has one.</summary>
    public LearntPage? learnt;
    /// <summary>The list of the parents' menu, if it has one.</summary>
    public VerticalLayoutGroup? hlg;

    // The maker's addresses. The other platform's two are not used by this build.
    public string iOSID = "";
    public string URL_MORE_Android = "market://search?q=pub:BubbleBay%20Studio";
    public string URL_MORE_IOS = "";
    public string URL_TWITTER = "https://twitter.com/bubblebaystudio";
    public string URL_FACEBOOK = "https://www.facebook.com/bubblebaystudio";
    public string URL_INSTAGRAM = "https://www.instagram.com/bubblebaystudio";
    public string URL_TIKTOK = "https://www.tiktok.com/@bubblebaystudio";
    public string URL_PIMBLY = "https://www.bubblebaystudio.com/";

    protected override void OnEnabled()
    {
        if (solution is not null) solution.Text = "";
        ResetList();
        var adult = isAdult;
        learnt?.SceneObject.SetActive(false);
        numeros?.SetActive(!adult);
        info?.SetActive(adult);
        Reenable();
    }

    protected override void OnFirstFrame() => ResetList();

    protected override void OnFrame()
    {
        // A gate above the area (the consent form's answers) takes this Escape itself.
        if (Runtime.Input.GetKeyDown(Key.Escape) && !GrownUpGate.Busy(Runtime)) CloseFromBackground();
    }

    private void ResetList()
    {
        if (hlg?.GetComponent<UiRect>() is { } list) list.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>Appends the decimal digits of <paramref name="i"/> to the entry and tests it.</summary>
    public void PutChar(int i)
    {
        // Once passed, a late tap on the closing pad must not grow the entry into a failure.
        if (isAdult || solution is null) return;
        solution.Text += i.ToString(CultureInfo.InvariantCulture);
        CheckSolution();
    }

    /// <summary>The gate test, after every digit: a year of birth that makes the typist 18 to 100 passes.</summary>
    public void CheckSolution()
    {
        if (solution is null) return;
        switch (Judge(solution.Text, Runtime.Clock.LocalToday.Year))
        {
            case GateAnswer.Passed:
                isAdult = true;
                _animNumeros?.SetTrigger(CloseTrigger);
                info?.SetActive(true);
                Reenable();
                break;
            case GateAnswer.Failed:
                CloseNumeros();
                break;
        }
    }

    /// <summary>
    /// The year test of every grown-up check in the app: an entry (spaces ignored) read as a year of
    /// birth that makes the typist 18 to 100 in <paramref name="thisYear"/> passes; any other entry of
    /// four or more characters fails; a shorter one waits for more digits.
    /// </summary>
    public static GateAnswer Judge(string entry, int thisYear)
    {
        entry = entry.Replace(" ", "", StringComparison.Ordinal);
        if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var year)
            && (long)thisYear - year is >= MinAge and <= MaxAge)
            return GateAnswer.Passed;
        return entry.Length >= DecidingLength ? GateAnswer.Failed : GateAnswer.Undecided;
    }

    /// <summary>Closes the gate panel, and with it the area.</summary>
    public void CloseNumeros()
    {
        _animNumeros?.SetTrigger(CloseTrigger);
        StartRoutine(DisableAfterClose());
    }

    /// <summary>Closes the parents' menu, and with it the area.</summary>
    public void CloseInfo()
    {
        _animInfo?.SetTrigger(CloseTrigger);
        StartRoutine(DisableAfterClose());
    }

    /// <summary>A tap on the background, or the back key: closes whichever panel is showing.</summary>
    public void CloseFromBackground()
    {
        // From the page of what the child has learnt, back to the menu first.
        if (learnt is { } page && page.SceneObject.ActiveInHierarchy)
        {
            page.Back();
            return;
        }
        if (info is { ActiveInHierarchy: true }) CloseInfo();
        else CloseNumeros();
    }

    private IEnumerable<Wait> DisableAfterClose()
    {
        yield return Wait.Seconds(CloseSeconds);
        Disable();
    }

    /// <summary>Switches the whole parents' area off.</summary>
    public void Disable() => SceneObject.SetActive(false);

    /// <summary>Rebuilds the menu's list: the group off at the end of this frame, on again at the end of the next.</summary>
    public void Reenable() => StartRoutine(RefreshLayout());

    private IEnumerable<Wait> RefreshLayout()
    {
        yield return Wait.EndOfFrame;
        if (hlg is not null) hlg.Enabled = false;
        yield return Wait.EndOfFrame;
        if (hlg is not null) hlg.Enabled = true;
    }

    /// <summary>The store's rating flow (the in-app review card, or the store page).</summary>
    public void RateApp()
    {
        if (RateNativo.Instance is { } rate) rate.Rate();
        else Log.Warning("RateApp: there is no RateNativo in this scene, so no rating flow starts.");
    }

    public void MoreGames() => Open(URL_MORE_Android, nameof(MoreGames));
    public void OpenTwitter() => Open(URL_TWITTER, nameof(OpenTwitter));
    public void OpenInstagram() => Open(URL_INSTAGRAM, nameof(OpenInstagram));
    public void OpenFacebook() => Open(URL_FACEBOOK, nameof(OpenFacebook));
    public void OpenTiktok() => Open(URL_TIKTOK, nameof(OpenTiktok));
    public void OpenPimbly() => Open(URL_PIMBLY, nameof(OpenPimbly));
    public void OpenPrivacy() => Open(URL_PRIVACY, nameof(OpenPrivacy));

    // Behind the gate already. The platform's link policy refuses, with one warning line, anything but
    // an absolute web or store address; one the system cannot open shows a line on screen.
    private void Open(string url, string what)
    {
        if (Log.TraceEnabled) Log.Trace($"parents' area: {what}");
        LeavingTheApp.Open(Runtime, url);
    }
}
