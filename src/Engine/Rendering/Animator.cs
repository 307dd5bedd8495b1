using System.Numerics;

namespace Engine;

/// <summary>One key of an animation track: a time in seconds and a value.</summary>
public readonly record struct Key<T>(float Time, T Value);

/// <summary>
/// A small animation: tracks of scale (a factor on the object's resting scale), position (an
/// offset from its resting position), alpha (on its renderers and UI graphics) and sprite frames.
/// </summary>
public sealed class AnimClip
{
    public AnimClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Key<Vector2>[]? Scale { get; init; }
    public Key<Vector2>[]? Position { get; init; }
    public Key<float>[]? Alpha { get; init; }
    public Key<Sprite>[]? Frames { get; init; }
    /// <summary>Functions called when the clip passes their time (the clip's events).</summary>
    public Key<Action<SceneObject>>[]? Events { get; init; }
    /// <summary>The state to go to when a clip that does not loop ends; null returns to the default state.</summary>
    public string? Next { get; init; }

    internal static Vector2 Sample(Key<Vector2>[] keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var u = (t - a.Time) / Math.Max(1e-6f, b.Time - a.Time);
                u = u * u * (3 - 2 * u); // ease in and out
                return Vector2.Lerp(a.Value, b.Value, u);
            }
        return keys[^1].Value;
    }

    internal static float Sample(Key<float>[] keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var u = (t - a.Time) / Math.Max(1e-6f, b.Time - a.Time);
                return a.Value + (b.Value - a.Value) * u;
            }
        return keys[^1].Value;
    }

    internal static T Step<T>(Key<T>[] keys, float t)
    {
        var v = keys[0].Value;
        foreach (var k in keys)
            if (t >= k.Time) v = k.Value;
        return v;
    }
}

/// <summary>
/// An animation controller: named states (clips), a default state it starts in and returns to,
/// and named triggers that jump to a state. Runs on engine time.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimClip> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);
    private AnimClip? _current;
    private float _time;
    private Vector2 _restScale = Vector2.One;
    private Vector2 _restPosition;
    private bool _restCaptured;

    public string? DefaultState { get; set; }
    public string? CurrentState => _current?.Name;
    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    public Animator AddState(AnimClip clip, bool isDefault = false)
    {
        _states[clip.Name] = clip;
        if (isDefault || DefaultState is null) DefaultState = clip.Name;
        return this;
    }

    /// <summary>Maps a trigger name to the state it starts.</summary>
    public Animator AddTrigger(string trigger, string state)
    {
        _triggers[trigger] = state;
        return this;
    }

    public bool HasTrigger(string trigger) => _triggers.ContainsKey(trigger);
    public IEnumerable<string> Triggers => _triggers.Keys;

    public void SetTrigger(string trigger)
    {
        if (!_triggers.TryGetValue(trigger, out var state))
        {
            Log.Warning($"Animator on '{SceneObject.Name}' has no trigger '{trigger}'.");
            return;
        }
        if (Log.TraceEnabled) Log.Trace($"animation: {SceneObject.Name} {trigger}");
        Play(state);
    }

    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Log.Warning($"Animator on '{SceneObject.Name}' has no state '{state}'.");
            return;
        }
        CaptureRest();
        _current = clip;
        _time = 0;
        Apply(StartOfClip, 0);
    }

    /// <summary>Sets the resting position and scale the tracks are relative to (after code moves the object).</summary>
    public void SetRest(Vector2 localPosition, Vector2 localScale)
    {
        _restPosition = localPosition;
        _restScale = localScale;
        _restCaptured = true;
    }

    private void CaptureRest()
    {
        if (_restCaptured) return;
        _restPosition = Transform.LocalPosition;
        _restScale = Transform.LocalScale;
        _restCaptured = true;
    }

    protected override void OnEnabled()
    {
        // Switching on plays the default state from its start, as an overlay's cover animation needs.
        if (DefaultState is not null) Play(DefaultState);
    }

    protected override void OnDisabled()
    {
        if (!_restCaptured) return;
        Transform.LocalScale = _restScale;
    }

    protected override void OnFrame()
    {
        if (_current is null) return;
        var before = _time;
        _time += Runtime.Clock.DeltaTime;
        var clip = _current;
        if (_time >= clip.Length)
        {
            if (clip.Loop && clip.Length > 0)
            {
                Apply(before, clip.Length);
                _time %= clip.Length;
                before = StartOfClip;
            }
            else
            {
                Apply(before, clip.Length);
                var next = clip.Next ?? DefaultState;
                if (next is not null && next != clip.Name) Play(next);
                else _time = clip.Length;
                return;
            }
        }
        Apply(before, _time);
    }

    // Passed as "from" when the playhead (re)starts at 0, so events at time 0 fire then, once.
    private const float StartOfClip = float.NegativeInfinity;

    /// <summary>Samples the tracks at <paramref name="t"/> and fires the events in (from, t].</summary>
    private void Apply(float from, float t)
    {
        var clip = _current!;
        if (clip.Scale is { Length: > 0 } s) Transform.LocalScale = _restScale * AnimClip.Sample(s, t);
        if (clip.Position is { Length: > 0 } p) Transform.LocalPosition = _restPosition + AnimClip.Sample(p, t);
        if (clip.Alpha is { Length: > 0 } a) SetAlpha(SceneObject, AnimClip.Sample(a, t));
        if (clip.Frames is { Length: > 0 } f)
        {
            var sprite = AnimClip.Step(f, t);
            if (SceneObject.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = sprite;
            if (SceneObject.GetComponent<Image>() is { } img) img.Sprite = sprite;
        }
        if (clip.Events is { } events)
            foreach (var e in events)
                if (e.Time > from && e.Time <= t)
                {
                    try { e.Value(SceneObject); }
                    catch (Exception ex) { Log.Error($"Animation event of '{SceneObject.Name}' failed: {ex.Message}"); }
                }
    }

    private static void SetAlpha(SceneObject obj, float alpha)
    {
        foreach (var c in obj.ComponentList)
        {
            switch (c)
            {
                case WorldRenderer r: r.Color = r.Color with { A = alpha }; break;
                case Graphic g: g.Alpha = alpha; break;
            }
        }
        foreach (var child in obj.ChildList) SetAlpha(child, alpha);
    }
}
