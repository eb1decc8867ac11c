/*
 * Gives WindowOpening.FailureFor single log lines, each as a raw format and as finished text, and
 * checks its answer. One theory holds lines after which there can be no window and expects a whole
 * sentence for the player; the other holds lines the window outlives and expects null.
 */
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>Which of raylib's lines while the window opens mean that no window can be had, and what the player is told.</summary>
public class WindowOpeningTests
{
    /// <summary>
    /// The first three rows share one format, so only the text tells them apart: 65550 gives the
    /// display wording, 65542 and 65543 the OpenGL wording. The last three lines carry no
    /// description of their own, so the third argument, "earlier error", has to appear in the
    /// brackets.
    /// </summary>
    [SkippableTheory]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65550 Description: X11: Failed to open display :9", "the display :9 could not be opened (X11: Failed to open display :9)")]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65542 Description: GLX: GLX extension not found", "no OpenGL 3.3 window could be made (GLX: GLX extension not found)")]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "no OpenGL 3.3 window could be made (GLX: Failed to create context: GLXBadFBConfig)")]
    [InlineData("GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW", "the display :9 could not be opened (earlier error)")]
    [InlineData("GLFW: Failed to initialize Window", "GLFW: Failed to initialize Window", "no OpenGL 3.3 window could be made (earlier error)")]
    [InlineData("GLAD: Cannot load OpenGL extensions", "GLAD: Cannot load OpenGL extensions", "no OpenGL 3.3 window could be made (earlier error)")]
    public void FailureFor_LineThatLeavesNoWindow_TellsWhatFailedAndWhatToDo(string format, string text, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display's wording is for X11");
        var line = WindowOpening.FailureFor(format, text, "earlier error", ":9");

        Assert.NotNull(line);
        Assert.StartsWith("Stackfire cannot open its window: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.EndsWith("or run with --headless.", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two rows have the same format as the fatal ones, and the last also begins with "GLFW: Failed
    /// to". Judging by the format or that prefix alone would therefore turn harmless lines into
    /// failures.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position")]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65544 Description: X11: Failed to query cursor")]
    [InlineData("DISPLAY: Trying to enable VSYNC", "DISPLAY: Trying to enable VSYNC")]
    [InlineData("GLFW: Failed to get monitor", "GLFW: Failed to get monitor")]
    public void FailureFor_LineTheWindowSurvives_IsNoFailure(string format, string text)
    {
        Assert.Null(WindowOpening.FailureFor(format, text, null, ":0"));
    }
}
