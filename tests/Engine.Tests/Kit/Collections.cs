using System.Collections.Concurrent;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestKit;

/// <summary>
/// A test class that shares no state with the others: it touches no static of the engine or the app
/// and writes nothing to the static log (it parses, or starts processes of its own), so it may run
/// beside any other class. Classes that share something outside the process (the display: real
/// windows on one screen time each other out) name the same <see cref="Shares"/> and run one after
/// another, beside the rest.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsInParallelAttribute(string? shares = null) : Attribute
{
    public string? Shares { get; } = shares;

    /// <summary>
    /// Fails when called (a rig being made, the statics being put back) from code of a class marked to
    /// run in parallel: such a class would race the others for the shared statics.
    /// </summary>
    public static void RefuseSharedState()
    {
        foreach (var frame in new System.Diagnostics.StackTrace().GetFrames())
        {
            // Lambdas and async bodies are nested in the class that wrote them.
            for (var type = frame.GetMethod()?.DeclaringType; type is not null; type = type.DeclaringType)
                if (type.IsDefined(typeof(RunsInParallelAttribute), inherit: false))
                    throw new InvalidOperationException($"{type.Name} runs in parallel with the other test classes but uses the shared statics: take off its [RunsInParallel]");
        }
    }
}

/// <summary>
/// How the test classes of an assembly are grouped: every class stands in one collection, run one
/// class after another, because the runtimes, the log and the app's single instances are static;
/// a class marked <see cref="RunsInParallelAttribute"/> gets a collection of its own and runs
/// beside that one.
/// </summary>
public sealed class SharedStateCollections(ITestAssembly assembly, IMessageSink diagnostics) : IXunitTestCollectionFactory
{
    private readonly ITestCollection _shared = new TestCollection(assembly, null, "Tests sharing the statics");
    private readonly ConcurrentDictionary<string, ITestCollection> _own = new();

    public string DisplayName => "shared statics in one collection, the rest beside it";

    public ITestCollection Get(ITypeInfo testClass)
    {
        _ = diagnostics;
        if (testClass.GetCustomAttributes(typeof(RunsInParallelAttribute)).FirstOrDefault() is not { } parallel) return _shared;
        var group = parallel.GetNamedArgument<string?>(nameof(RunsInParallelAttribute.Shares))
                    ?? parallel.GetConstructorArguments().OfType<string>().FirstOrDefault()
                    ?? testClass.Name;
        return _own.GetOrAdd(group, name => new TestCollection(assembly, null, "Tests of " + name));
    }
}
