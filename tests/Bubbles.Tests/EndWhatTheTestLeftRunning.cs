using System.Reflection;
using Bubbles.Platform.Core;
using Bubbles.Replays;
using Xunit.Sdk;

namespace Bubbles.Tests;

/// <summary>
/// Run after every test of the assembly, passed or failed (see AssemblyInfo.cs): a watch, a
/// replay or a recorder a test left running would drive or record the frames of every test
/// after it, and one failing watch test would fail unrelated ones or hang the run. A watch
/// ends giving back the store, clock, sound switches and advert service it took.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class EndWhatTheTestLeftRunning : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest) => Now();

    public static void Now()
    {
        BestRuns.Stop();
        GameLoop.Replay?.Dispose();
        GameLoop.Replay = null;
        GameLoop.Recorder?.Dispose();
        GameLoop.Recorder = null;
    }
}
