using Bubbles.Platform.Desktop.InputSampling;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop.InputSampling;

public class GlfwInsideTests
{
    /// <summary>The clicks, keys and frame pacing depend on them; without them each quietly does without.</summary>
    [Fact]
    public unsafe void The_glfw_functions_the_host_calls_are_found_in_raylibs_symbol_table()
    {
        if (!OperatingSystem.IsLinux()) return;
        GlfwInside.Find();
        Assert.True(GlfwInside.SetMouseButtonCallback != null, "glfwSetMouseButtonCallback");
        Assert.True(GlfwInside.SetKeyCallback != null, "glfwSetKeyCallback");
        Assert.True(GlfwInside.WaitEventsTimeout != null, "glfwWaitEventsTimeout");
    }
}
