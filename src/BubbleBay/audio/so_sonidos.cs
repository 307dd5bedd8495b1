using System.Runtime.CompilerServices;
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
    internal sealed class PackFile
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

    // Packs are data assets: one object per resource name, so a faulty pack is reported once per run.
    private static readonly ConditionalWeakTable<Resources, Dictionary<string, so_sonidos?>> Loaded = new();

    /// <summary>
    /// Loads a pack by resource name and checks each list against the item list it speaks, reporting
    /// once, with the pack's and the list's name, a list that is missing, names a clip that cannot be
    /// loaded, or does not match the items in length. Null when the pack itself is missing or unreadable.
    /// The same object is returned on every call with the same resources.
    /// </summary>
    public static so_sonidos? Load(Resources resources, string name, GameItems? items)
    {
        var cache = Loaded.GetOrCreateValue(resources);
        lock (cache)
        {
            if (cache.TryGetValue(name, out var known)) return known;
            var pack = Read(resources, name, items);
            cache[name] = pack;
            return pack;
        }
    }

    private static so_sonidos? Read(Resources resources, string name, GameItems? items)
    {
        var text = resources.LoadText(name);
        if (text is null) return null;
        PackFile? file;
        try { file = JsonSerializer.Deserialize(text, VoicePackJson.Default.PackFile); }
        catch (JsonException e)
        {
            Log.Error($"Voice pack '{name}' is not readable: {e.Message}");
            return null;
        }
        if (file is null)
        {
            Log.Error($"Voice pack '{name}' is empty");
            return null;
        }
        var pack = new so_sonidos { Name = name };
        if (Enum.TryParse<global::Texts.LanguageCode>(file.language_, out var lang)) pack.language_ = lang;
        pack.lAudiosColores = Clips(resources, name, nameof(lAudiosColores), file.lAudiosColores, items?.colors.Count);
        pack.lAudiosLetras = Clips(resources, name, nameof(lAudiosLetras), file.lAudiosLetras, items?.letters.Count);
        pack.lAudiosNumeros = Clips(resources, name, nameof(lAudiosNumeros), file.lAudiosNumeros, items?.numbers.Count);
        pack.lAudiosFormas = Clips(resources, name, nameof(lAudiosFormas), file.lAudiosFormas, items?.shapes.Count);
        pack.lAudiosBien = Clips(resources, name, nameof(lAudiosBien), file.lAudiosBien, null);
        if (file.lAudiosBien is not null && pack.lAudiosBien.Count == 0)
            Log.Warning($"Voice pack '{name}': list {nameof(lAudiosBien)} has no clips");
        pack.audio_formas = Clip(resources, name, nameof(audio_formas), file.audio_formas);
        pack.audio_numeros = Clip(resources, name, nameof(audio_numeros), file.audio_numeros);
        pack.audio_letras = Clip(resources, name, nameof(audio_letras), file.audio_letras);
        pack.audio_colores = Clip(resources, name, nameof(audio_colores), file.audio_colores);
        return pack;
    }

    /// <summary>
    /// The clips of one list. Entry i speaks item i, so the list stops at the first clip that cannot
    /// be loaded: a gap must not shift the later names onto the wrong items.
    /// </summary>
    private static List<AudioClip> Clips(Resources resources, string pack, string list, List<string>? names, int? items)
    {
        var clips = new List<AudioClip>();
        if (names is null)
        {
            Log.Warning($"Voice pack '{pack}': list {list} is missing");
            return clips;
        }
        foreach (var n in names)
        {
            var c = string.IsNullOrEmpty(n) ? null : resources.LoadClip(n);
            if (c is null)
            {
                Log.Warning($"Voice pack '{pack}': list {list} entry {clips.Count} names clip '{n}', which cannot be loaded; the list stops there");
                return clips;
            }
            clips.Add(c);
        }
        if (items is { } e && clips.Count != e)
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
        var clip = resources.LoadClip(name);
        if (clip is null) Log.Warning($"Voice pack '{pack}': clip {field} names '{name}', which cannot be loaded");
        return clip;
    }
}

/// <summary>The voice packs' reader, made at build time rather than by reflection at start-up.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(so_sonidos.PackFile))]
internal sealed partial class VoicePackJson : System.Text.Json.Serialization.JsonSerializerContext;
