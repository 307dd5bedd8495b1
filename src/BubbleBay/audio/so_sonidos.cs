using System.Text.Json;
using Engine;

namespace BubbleBay;

/// <summary>
/// One language's voice pack: the spoken names of the items of each mode (index by index with the
/// item lists), the mode announcements and the praise clips. Stored as a JSON resource that names
/// each clip resource ("sonidos_es" and its siblings).
/// </summary>
public sealed class so_sonidos
{
    public global::Texts.LanguageCode language_;
    public List<AudioClip> lAudiosColores = [];
    public List<AudioClip> lAudiosLetras = [];
    public List<AudioClip> lAudiosNumeros = [];
    public List<AudioClip> lAudiosFormas = [];
    public List<AudioClip> lAudiosBien = [];
    public AudioClip? audio_formas;
    public AudioClip? audio_numeros;
    public AudioClip? audio_letras;
    public AudioClip? audio_colores;

    public string Name { get; private set; } = "";

    /// <summary>The pack's file, as written by tools/audio: clip resource names.</summary>
    private sealed class PackFile
    {
        public string? language_ { get; set; }
        public List<string>? lAudiosColores { get; set; }
        public List<string>? lAudiosLetras { get; set; }
        public List<string>? lAudiosNumeros { get; set; }
        public List<string>? lAudiosFormas { get; set; }
        public List<string>? lAudiosBien { get; set; }
        public string? audio_formas { get; set; }
        public string? audio_numeros { get; set; }
        public string? audio_letras { get; set; }
        public string? audio_colores { get; set; }
    }

    /// <summary>
    /// Loads a pack by resource name and checks each list against the item lists, reporting once,
    /// with the pack's and the list's name, any list that is missing or too short. Null when the
    /// pack itself is missing or unreadable.
    /// </summary>
    public static so_sonidos? Load(Resources resources, string name, GameItems? items)
    {
        var text = resources.LoadText(name);
        if (text is null) return null;
        PackFile? file;
        try { file = JsonSerializer.Deserialize<PackFile>(text); }
        catch (JsonException e)
        {
            Log.Error($"Voice pack '{name}' is not readable: {e.Message}");
            return null;
        }
        if (file is null) return null;
        var pack = new so_sonidos { Name = name };
        if (Enum.TryParse<global::Texts.LanguageCode>(file.language_, out var lang)) pack.language_ = lang;
        pack.lAudiosColores = Clips(resources, name, nameof(lAudiosColores), file.lAudiosColores, items?.colors.Count);
        pack.lAudiosLetras = Clips(resources, name, nameof(lAudiosLetras), file.lAudiosLetras, items?.letters.Count);
        pack.lAudiosNumeros = Clips(resources, name, nameof(lAudiosNumeros), file.lAudiosNumeros, items?.numbers.Count);
        pack.lAudiosFormas = Clips(resources, name, nameof(lAudiosFormas), file.lAudiosFormas, items?.shapes.Count);
        pack.lAudiosBien = Clips(resources, name, nameof(lAudiosBien), file.lAudiosBien, 1);
        pack.audio_formas = Clip(resources, name, nameof(audio_formas), file.audio_formas);
        pack.audio_numeros = Clip(resources, name, nameof(audio_numeros), file.audio_numeros);
        pack.audio_letras = Clip(resources, name, nameof(audio_letras), file.audio_letras);
        pack.audio_colores = Clip(resources, name, nameof(audio_colores), file.audio_colores);
        return pack;
    }

    private static List<AudioClip> Clips(Resources resources, string pack, string list, List<string>? names, int? expected)
    {
        var clips = new List<AudioClip>();
        if (names is null)
        {
            Log.Warning($"Voice pack '{pack}': list {list} is missing");
            return clips;
        }
        foreach (var n in names)
        {
            var c = resources.LoadClip(n);
            if (c is not null) clips.Add(c);
        }
        if (expected is { } e && clips.Count < e)
            Log.Warning($"Voice pack '{pack}': list {list} has {clips.Count} clips for {e} items");
        return clips;
    }

    private static AudioClip? Clip(Resources resources, string pack, string field, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning($"Voice pack '{pack}': clip {field} is missing");
            return null;
        }
        return resources.LoadClip(name);
    }
}
