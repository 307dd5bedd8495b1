namespace Engine;

/// <summary>
/// The host's way of making pictures drawable ahead of the frame that first draws them: decoded
/// on a worker, uploaded a slice at a time between frames, their pixels let go once uploaded. The
/// window sets one on the runtime; headless there is nothing to decode, so there is none, and
/// scenes switch as soon as they are asked for.
/// </summary>
public interface IPictureLoader
{
    /// <summary>
    /// Starts making these sprites drawable; asking again for ones under way or done is cheap.
    /// A <paramref name="group"/> (a scene's name) lets them go together with <see cref="Release"/>;
    /// null keeps them for the run, beside the text the host draws.
    /// </summary>
    void Prepare(IReadOnlyList<Sprite> sprites, string? group);

    /// <summary>True once every one of them can be drawn without decoding it in the frame.</summary>
    bool IsReady(IReadOnlyList<Sprite> sprites);

    /// <summary>Lets go of a group's pictures (its scene was left); drawing one again decodes it again.</summary>
    void Release(string group);
}
