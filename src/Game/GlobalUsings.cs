global using System.Collections;
global using System.Numerics;
global using Stackfire.Engine;
global using Stackfire.Engine.Math;
global using Stackfire.Engine.Scene;
