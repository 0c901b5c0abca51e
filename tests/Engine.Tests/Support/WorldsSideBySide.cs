using System.Runtime.CompilerServices;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Support;

/// <summary>Test classes run in parallel, each with its own hosts, so every flow keeps its own engine world from the start.</summary>
internal static class WorldsSideBySide
{
    [ModuleInitializer]
    internal static void Start() => EngineWorld.RunSideBySide();
}
