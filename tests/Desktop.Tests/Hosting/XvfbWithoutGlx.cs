using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>A private X server without the GLX extension: a display on which no OpenGL window can be made.</summary>
public sealed class XvfbWithoutGlx() : XvfbServer(["-extension", "GLX"]);
