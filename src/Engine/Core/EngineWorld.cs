namespace Torvane.Engine;

/// <summary>
/// One game's engine state: everything the static API (scenes, objects, time, input, UI, audio, the store, and the
/// state other layers keep through <see cref="WorldLocal{T}"/>) reads and writes. A host owns one world and makes it
/// current for the frames it runs; a new world starts from nothing, so no state needs resetting by hand.
/// </summary>
/// <remarks>
/// While the process has never had two worlds alive at once (the game, the benchmarks, tests run one class at a
/// time) the current world is one static field. From the first moment two are alive (test classes run in parallel)
/// each asynchronous flow has its own current world, carried by the execution context, so workers started from a
/// world's code see that world as well.
/// The engine's own state is typed fields of the world (one field read per use); other layers keep theirs in
/// <see cref="WorldLocal{T}"/> slots. A flow that uses the API before its host exists gets a world made on first use;
/// when the host's world is entered, that one gives way to it and hands over its log sinks, recent lines, scene
/// registrations, wall clock and <see cref="WorldLocal{T}"/> values, so what a program or a test set up first is not lost.
/// </remarks>
public sealed class EngineWorld : IDisposable
{
    // ---- the engine's own state: typed fields, one read each (objects, scenes, time, input, UI, audio, store) ----

    internal readonly LogState Logging = new();
    internal readonly Clock Clock = new();
    internal readonly AppState App = new();
    internal readonly InputView InputView = new();
    internal readonly ObjectLifecycle Objects;
    internal readonly RoutineSet Routines;
    internal readonly InvocationSet Invocations;
    internal readonly TweenSet Tweens = new();
    internal readonly SceneSet Scenes = new();
    internal readonly UiWorld Ui = new();
    internal readonly MixerState Mixer = new();
    internal readonly RenderLists Renderers = new();
    internal readonly PhysicsSettings PhysicsSettings = new();
    internal readonly PrefsSlot Prefs = new();
    internal readonly TemplateSet Templates = new();
    internal readonly Dictionary<string, Func<object?>> ReportSections = new(StringComparer.Ordinal);
    /// <summary>The store fault a test asked for in this world (see <see cref="LocalDatabase.SimulatedFault"/>).</summary>
    internal string? StoreFault;
    internal bool StoreFaultSet;

    private static EngineWorld? s_only;
    private static volatile bool s_shared;
    private static int s_alive;
    private static int s_slotCount;
    private static readonly AsyncLocal<EngineWorld?> s_flow = new();

    private object?[] _slots = new object?[Math.Max(16, Volatile.Read(ref s_slotCount))];
    private bool _disposed;
    private bool _counted;
    private bool _implicit;
    // The world a world made on first use gave way to.
    private EngineWorld? _successor;

    /// <summary>A name for logs and test failures.</summary>
    public string Name { get; }

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Makes a world; it becomes current only when entered.</summary>
    public EngineWorld(string name = "world")
    {
        Name = name;
        Objects = new ObjectLifecycle(this);
        Routines = new RoutineSet(Clock, Scenes);
        Invocations = new InvocationSet(Clock);
    }

    /// <summary>The world the static API works on in this flow; one is made on first use when none was entered or the one entered has ended.</summary>
    public static EngineWorld Current
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            if (!s_shared)
            {
                // Never a disposed world: disposing the only one clears it.
                var only = s_only;
                if (only != null) return only;
            }
            return CurrentOfFlow();
        }
    }

    // Kept out of the getter so the common case (one world in the process) inlines into every static of the API.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static EngineWorld CurrentOfFlow()
    {
        // A flow whose world has ended (its host was disposed) gets a new one on first use, like a flow that never
        // had one: what it sets up before the next host belongs to that host.
        // A worker started from a flow before its host existed follows its first world to the host's.
        var world = s_flow.Value;
        while (world is { _disposed: true, _successor: { } next }) world = next;
        return world is { _disposed: false } ? world : EnterImplicit();
    }

    /// <summary>Whether each flow has its own current world (two worlds have been alive at once in this process).</summary>
    public static bool FlowsHaveOwnWorlds => s_shared;

    /// <summary>
    /// Gives each flow its own current world from now on, before any two worlds overlap. A process that will run
    /// games side by side (test classes in parallel) calls this first: otherwise, until the second world is entered,
    /// a flow that has not made its host yet would see the first game's world as the only one.
    /// </summary>
    public static void RunSideBySide()
    {
        s_shared = true;
        Volatile.Write(ref s_only, null);
    }

    /// <summary>Makes this world current for the calling flow (and for the whole process while worlds do not overlap).</summary>
    public void Enter()
    {
        var previous = s_flow.Value;
        if (previous != this)
        {
            // A world made on first use in this flow (or, while worlds do not overlap, in any flow) gives way to the
            // real one and stops counting as alive: what was set up before the host existed carries over to it.
            if (previous is { _implicit: true, _disposed: false }) GiveWay(previous);
            if (!s_shared && s_only is { _implicit: true, _disposed: false } other && other != this) GiveWay(other);
            s_flow.Value = this;
        }
        if (!_counted && !_disposed)
        {
            _counted = true;
            if (Interlocked.Increment(ref s_alive) > 1) s_shared = true;
        }
        if (!s_shared && !_disposed) s_only = this;
    }

    private void GiveWay(EngineWorld made)
    {
        if (made == this || _implicit) return;
        Logging.Adopt(made.Logging);
        Scenes.Adopt(made.Scenes);
        Clock.Wall ??= made.Clock.Wall;
        if (made.App.AssetsPath != Application.ShippedAssetsPath) App.AssetsPath = made.App.AssetsPath;
        // The other layers' state made meanwhile (start-up options, a test's set-up) moves over as it is.
        lock (made)
        {
            var from = made._slots;
            for (int i = 0; i < from.Length; i++)
            {
                if (from[i] is not { } value) continue;
                lock (this)
                {
                    GrowTo(i);
                    if (_slots[i] != null) continue;
                    _slots[i] = value;
                }
                from[i] = null;
            }
        }
        made._successor = this;
        made.Dispose();
    }

    private static EngineWorld EnterImplicit()
    {
        var world = new EngineWorld("implicit") { _implicit = true };
        world.Enter();
        return world;
    }

    internal static int NextSlot() => Interlocked.Increment(ref s_slotCount) - 1;

    /// <summary>The value of <paramref name="local"/> in this world, made on first use.</summary>
    internal T Get<T>(WorldLocal<T> local) where T : class
    {
        var slots = _slots;
        int i = local.Index;
        if ((uint)i < (uint)slots.Length && slots[i] is T value) return value;
        return Create(local);
    }

    private T Create<T>(WorldLocal<T> local) where T : class
    {
        lock (this)
        {
            int i = local.Index;
            GrowTo(i);
            if (_slots[i] is T existing) return existing;
            var made = local.Make();
            _slots[i] = made;
            return made;
        }
    }

    // Called under the world's lock: readers take the array as it is, so it is replaced, never resized in place.
    private void GrowTo(int index)
    {
        if (index < _slots.Length) return;
        var grown = new object?[Math.Max(index + 1, _slots.Length * 2)];
        Array.Copy(_slots, grown, _slots.Length);
        _slots = grown;
    }

    /// <summary>Whether <paramref name="local"/> was made in this world (reading <see cref="WorldLocal{T}.Value"/> would make it).</summary>
    internal bool Has<T>(WorldLocal<T> local) where T : class
    {
        var slots = _slots;
        return (uint)local.Index < (uint)slots.Length && slots[local.Index] is T;
    }

    /// <summary>Ends the world: values that own resources are disposed. A flow that then uses the API gets a new world on first use.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Interlocked.CompareExchange(ref s_only, null, this);
        if (_counted) Interlocked.Decrement(ref s_alive);
        EndLayerStates();
        try { Prefs.Dispose(); }
        catch (Exception e) { Log.Exception(e, $"disposing the store of {Name}"); }
    }

    /// <summary>
    /// Disposes the other layers' states that own resources (tables with writes still to flush, simulated services),
    /// newest first, and forgets them. The host calls this while its store is still open, so their last writes land.
    /// </summary>
    internal void EndLayerStates()
    {
        object?[] slots;
        lock (this) { slots = _slots; _slots = new object?[slots.Length]; }
        for (int i = slots.Length - 1; i >= 0; i--)
        {
            if (slots[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"disposing {slots[i]!.GetType().Name} of {Name}"); }
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// State kept once per <see cref="EngineWorld"/> instead of once per process: a layer's "static" lists, caches of
/// scene objects and simulated services live here, so a new world (a new host) starts without them.
/// Declare it as a static readonly field and read <see cref="Value"/> where the static was read.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly Func<T> _make;

    internal int Index { get; }

    /// <summary>Declares the state; <paramref name="make"/> builds its first value in each world.</summary>
    public WorldLocal(Func<T> make)
    {
        _make = make;
        Index = EngineWorld.NextSlot();
    }

    /// <summary>This state in the current world.</summary>
    public T Value => EngineWorld.Current.Get(this);

    /// <summary>This state in <paramref name="world"/>.</summary>
    public T In(EngineWorld world) => world.Get(this);

    /// <summary>Whether the current world has made this state yet (without making it).</summary>
    public bool IsMade => EngineWorld.Current.Has(this);

    internal T Make() => _make();
}
