using BubbleBay;
using Engine;

namespace Texts;

/// <summary>
/// Loads the game's table ("Texts") on its first frame. It sits on the game manager's object, and
/// game labels reach it through <see cref="GameManager.textsContainer_"/>.
/// </summary>
public sealed class GameTextsContainer : Component
{
    public const string ResourceName = "Texts";

    /// <summary>The game's table; null until the container's first frame.</summary>
    public Texts? texts_;
    /// <summary>The game manager's language when the table was loaded; not read afterwards.</summary>
    public LanguageCode language_;

    protected override void OnFirstFrame()
    {
        var csv = Runtime.Resources.LoadText(ResourceName);
        if (csv is null) Log.Warning($"Text table \"{ResourceName}\" is missing: labels show their codes.");
        texts_ = new Texts(csv ?? "");
        language_ = GameManager.Instance?.language_ ?? LanguageCode.EN;
    }

    /// <summary>The text of a code in the game manager's current language; empty while nothing is loaded or no manager exists.</summary>
    public string ObtTraduccion(string sTextoId)
    {
        if (texts_ is null || GameManager.Instance is not { } gm) return "";
        return texts_.GetText(gm.language_, sTextoId);
    }
}

/// <summary>
/// A game label: shows the text of <see cref="TextLabel{T}.textCode"/> in the game manager's
/// language, from the table of the manager's text container.
/// </summary>
public sealed class SetText : TextLabel<LanguageCode>
{
    protected override bool TryContainerLanguage(out LanguageCode language)
    {
        // A container whose table has not loaded yet counts as missing: try again next frame.
        if (GameManager.Instance is { textsContainer_.texts_: not null } gm)
        {
            language = gm.language_;
            return true;
        }
        language = default;
        return false;
    }

    protected override string LookUp(LanguageCode language, string code) =>
        GameManager.Instance!.textsContainer_!.texts_!.GetText(language, code);
}
