namespace Torvane.Engine;

/// <summary>
/// A minimal state machine per layer: states are registered by name from code, <see cref="Play"/> switches a layer
/// to a state at once, and the state's optional callback runs when it is entered. There are no clips, blends or
/// transitions; a layer starts in its first registered state (or in no state, whose name is "").
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class Layer
    {
        public readonly Dictionary<string, Action?> States = new(StringComparer.Ordinal);
        public string Current = "";
    }

    private List<Layer> _layers = new();

    /// <summary>Number of layers that have at least been named by a registration or a play.</summary>
    public int LayerCount => _layers.Count;

    /// <summary>Registers a state on a layer (0 by default); the first state of a layer becomes its current state. <paramref name="onEnter"/> runs on every later <see cref="Play"/> of it.</summary>
    public Animator AddState(string stateName, Action? onEnter = null, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        var l = GetLayer(layer);
        if (!l.States.TryAdd(stateName, onEnter)) l.States[stateName] = onEnter;
        if (l.Current.Length == 0) l.Current = stateName;
        return this;
    }

    /// <summary>True when the layer has a state of that name.</summary>
    public bool HasState(string stateName, int layer = 0) =>
        layer >= 0 && layer < _layers.Count && _layers[layer].States.ContainsKey(stateName);

    /// <summary>Switches the layer to the named state and runs its callback; an unknown name is logged and changes nothing.</summary>
    public void Play(string stateName, int layer = 0)
    {
        var l = GetLayer(layer);
        if (!l.States.TryGetValue(stateName, out var onEnter))
        {
            Log.Warning($"animator on '{Name}' has no state '{stateName}' on layer {layer}");
            return;
        }
        l.Current = stateName;
        if (onEnter == null) return;
        try { onEnter(); }
        catch (Exception e) { Log.Exception(e, $"{Name}/Animator state '{stateName}'"); }
    }

    /// <summary>The name of the layer's current state; "" when the layer has none.</summary>
    public string GetCurrentStateName(int layer) => layer >= 0 && layer < _layers.Count ? _layers[layer].Current : "";

    /// <summary>True when the layer's current state has exactly this name.</summary>
    public bool IsInState(int layer, string stateName) => GetCurrentStateName(layer) == stateName;

    private Layer GetLayer(int layer)
    {
        if (layer < 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are numbered from 0");
        while (_layers.Count <= layer) _layers.Add(new Layer());
        return _layers[layer];
    }

    internal override void OnCloned()
    {
        // A copy gets its own layers with the same states and current names, not the template's dictionaries.
        _layers = _layers.Select(l =>
        {
            var c = new Layer { Current = l.Current };
            foreach (var kv in l.States) c.States[kv.Key] = kv.Value;
            return c;
        }).ToList();
    }
}
