namespace Engine;

/// <summary>
/// A list of actions set up with a scene (what an editor's event field holds): run in the order
/// added. An action that throws is logged and the rest still run.
/// </summary>
public sealed class ActionList
{
    private readonly List<Action> _actions = [];

    public int Count => _actions.Count;

    public ActionList Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Add(action);
        return this;
    }

    public void Invoke()
    {
        for (var i = 0; i < _actions.Count; i++)
        {
            try { _actions[i](); }
            catch (Exception e) { Log.Error($"A scene action failed: {e}"); }
        }
    }
}
