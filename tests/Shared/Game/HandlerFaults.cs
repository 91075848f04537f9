using System.Reflection;
using Vantorel.Game;
using Vantorel.Platform.Diagnostics;
using Xunit.Sdk;

[assembly: Vantorel.Tests.Shared.FailOnHandlerFault]

namespace Vantorel.Tests.Shared;

/// <summary>Reply handler faults the client logged during the running test. A handler that throws is a bug the
/// network layer only logs (it must keep the link alive), so the test host turns it back into a failed test.</summary>
internal static class HandlerFaults
{
    private static readonly object Gate = new();
    private static readonly List<string> Logged = [];

    static HandlerFaults() => Log.MessageReceived += (text, stack, type) =>
    {
        if (type != LogType.Exception || !text.StartsWith(ANetManager.HANDLER_FAULT, StringComparison.Ordinal)) return;
        lock (Gate) Logged.Add(text + Environment.NewLine + stack);
    };

    /// <summary>The faults logged so far, which then no longer fail the test (for a test that causes one on purpose).</summary>
    public static List<string> Take()
    {
        lock (Gate)
        {
            var taken = Logged.ToList();
            Logged.Clear();
            return taken;
        }
    }
}

[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class FailOnHandlerFaultAttribute : BeforeAfterTestAttribute
{
    // the first call also starts watching the log
    public override void Before(MethodInfo methodUnderTest) => HandlerFaults.Take();

    public override void After(MethodInfo methodUnderTest)
    {
        var faults = HandlerFaults.Take();
        if (faults.Count > 0)
            throw new XunitException($"{methodUnderTest.Name} logged {faults.Count} reply handler fault(s):{Environment.NewLine}{string.Join(Environment.NewLine, faults)}");
    }
}
