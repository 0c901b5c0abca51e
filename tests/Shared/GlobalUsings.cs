global using System.Numerics;
global using Torvane.Engine;
global using Object = Torvane.Engine.Object;
global using Color = Torvane.Engine.Color;
