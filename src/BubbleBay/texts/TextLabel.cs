using Engine;

namespace Texts;

/// <summary>
/// What <see cref="SetText"/> and <see cref="TextsParental.SetTextParental"/> share: a label that
/// shows the text of its code in its container's current language and fetches it again whenever
/// that language moves away from the one it last showed.
/// </summary>
/// <remarks>
/// Frame order: on its first frame the label finds its displays, shows the empty text and fetches
/// (or shows "Missing" for an empty code); from the next frame on it fetches whenever it is still
/// unfilled or the container's language differs from <see cref="language_"/>. While the container
/// is missing (or its table is not loaded yet) the label keeps what it shows.
/// </remarks>
public abstract class TextLabel<TLanguage> : Component where TLanguage : struct, Enum
{
    public const string MissingText = "Missing";

    /// <summary>The code of the label's text; empty by default.</summary>
    public string textCode = "";
    /// <summary>The label has been filled at least once.</summary>
    public bool textChanged;
    /// <summary>The plain UI text display on this object, if any.</summary>
    public Label? textComponent;
    /// <summary>The rich UI text display on this object, if any.</summary>
    public Label? textProUGUIComponent;
    /// <summary>The world-space text display on this object, if any.</summary>
    public WorldText? textProComponent;
    /// <summary>The text last fetched.</summary>
    public string text_ = "";
    /// <summary>The language of the text last fetched; starts at the enumeration's first member (EN).</summary>
    public TLanguage language_;

    private bool _firstFrameJustRan;

    /// <summary>The container's current language, or false while the container or its table is missing.</summary>
    protected abstract bool TryContainerLanguage(out TLanguage language);

    /// <summary>The table's text for a language and a code (never called while the container is missing).</summary>
    protected abstract string LookUp(TLanguage language, string code);

    /// <summary>Runs at the start of each fetch that goes ahead.</summary>
    protected virtual void OnFetch() { }

    protected override void OnFirstFrame()
    {
        foreach (var label in SceneObject.Components)
        {
            switch (label)
            {
                case Label { Rich: false } plain when textComponent is null: textComponent = plain; break;
                case Label { Rich: true } rich when textProUGUIComponent is null: textProUGUIComponent = rich; break;
                case WorldText world when textProComponent is null: textProComponent = world; break;
            }
        }
        ApplyText("");
        if (!string.IsNullOrEmpty(textCode)) CheckAndChangeText();
        else
        {
            ApplyText(MissingText);
            textChanged = true;
        }
        _firstFrameJustRan = true;
    }

    protected override void OnFrame()
    {
        // The first frame has had its say; the language check starts on the label's second frame.
        if (_firstFrameJustRan)
        {
            _firstFrameJustRan = false;
            return;
        }
        if (!TryContainerLanguage(out var language)) return;
        if (!textChanged || !EqualityComparer<TLanguage>.Default.Equals(language, language_)) CheckAndChangeText();
    }

    /// <summary>The text last fetched.</summary>
    public string GetRawText() => text_;

    /// <summary>Fetches the label's text now and shows it; does nothing while the container is missing.</summary>
    public void CheckAndChangeText()
    {
        if (!TryContainerLanguage(out var language)) return;
        OnFetch();
        language_ = language;
        text_ = LookUp(language, textCode ?? "");
        ApplyText(text_);
        textChanged = true;
    }

    /// <summary>Writes the text into one display: the plain UI one, else the rich UI one, else the world one.</summary>
    protected void ApplyText(string text)
    {
        if (textComponent is not null) textComponent.Text = text;
        else if (textProUGUIComponent is not null) textProUGUIComponent.Text = text;
        else if (textProComponent is not null) textProComponent.Text = text;
    }
}
