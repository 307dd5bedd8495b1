namespace BubbleBay;

public partial class Ctrl_Game
{
    /// <summary>The play mode; 0 is no mode.</summary>
    public enum eModo
    {
        colores = 1,
        letras = 2,
        numeros = 3,
        formas = 4,
    }
}
