global using System.Collections;
global using System.Numerics;
global using Stackfire.Engine;
global using Stackfire.Engine.Logging;
global using Stackfire.Engine.Math;
global using Stackfire.Engine.Scenes;
global using Stackfire.Engine.Services;
global using Stackfire.Engine.Timers;
