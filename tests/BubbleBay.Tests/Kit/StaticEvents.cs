using System.Reflection;

namespace BubbleBay.Tests;

/// <summary>Listening to a class's static events the way the advert rigs record them.</summary>
internal static class StaticEvents
{
    /// <summary>
    /// Subscribes to every static event of <paramref name="owner"/> that carries nothing; each time one
    /// is raised, <paramref name="note"/> gets its name without "On". The statics registry forgets the
    /// listeners between tests.
    /// </summary>
    public static void NoteEach(Type owner, Action<string> note)
    {
        foreach (var e in owner.GetEvents(BindingFlags.Public | BindingFlags.Static))
        {
            if (e.EventHandlerType!.GetMethod("Invoke")!.GetParameters().Length != 0) continue;
            e.AddEventHandler(null, Delegate.CreateDelegate(e.EventHandlerType, new Named(note, e.Name[2..]), nameof(Named.Raised)));
        }
    }

    private sealed class Named(Action<string> note, string name)
    {
        public void Raised() => note(name);
    }
}
