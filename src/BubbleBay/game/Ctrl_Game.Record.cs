namespace BubbleBay;

public partial class Ctrl_Game
{
    // The items' ids by mode and voice index, made once per board: a lookup during play allocates nothing.
    private string[][]? _ids;

    /// <summary>How many items <paramref name="mode"/> has in all (its full list).</summary>
    public int NumItems(eModo mode) => mode switch
    {
        eModo.colores => lSpriteBurbujasColores.Count,
        eModo.letras => lLetras.Count,
        eModo.numeros => lNumeros.Count,
        eModo.formas => lSpritesFormas.Count,
        _ => 0,
    };

    /// <summary>The id of item <paramref name="voiceIndex"/> of <paramref name="mode"/> in the item lists ("red", "A", "3", "circle"), or null.</summary>
    public string? IdDe(eModo mode, int voiceIndex)
    {
        _ids ??= HacerIds();
        var m = (int)mode - 1;
        return m >= 0 && m < _ids.Length && voiceIndex >= 0 && voiceIndex < _ids[m].Length ? _ids[m][voiceIndex] : null;
    }

    /// <summary>The id of the item at <paramref name="i"/> of the current mode's candidate list, or null.</summary>
    public string? IdCandidato(int i) => IdDe(modoAct, IndiceTotal(i));

    /// <summary>The voice index (place in the full list) of candidate <paramref name="i"/> of the current mode; -1 when there is none.</summary>
    public int IndiceTotal(int i)
    {
        switch (modoAct)
        {
            case eModo.colores:
                return i >= 0 && i < lSpriteBurbujasColores.Count ? i : -1;
            case eModo.letras:
                return i >= 0 && i < lLetrasSelec.Count ? lLetras.IndexOf(lLetrasSelec[i]) : -1;
            case eModo.numeros:
                return i >= 0 && i < lNumerosSelec.Count ? lNumeros.IndexOf(lNumerosSelec[i]) : -1;
            case eModo.formas:
                return i >= 0 && i < lSpritesSelect.Count ? lSpritesFormas.IndexOf(lSpritesSelect[i]) : -1;
            default:
                return -1;
        }
    }

    private string[][] HacerIds() =>
    [
        [.. lSpriteBurbujasColores.Select(s => SinPrefijo(s.Name, GameArt.BubblePrefix))],
        [.. lLetras],
        [.. lNumeros],
        [.. lSpritesFormas.Select(s => SinPrefijo(s.Name, GameArt.ShapePrefix))],
    ];

    private static string SinPrefijo(string name, string prefix) => name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : name;
}
