using Furnish.Engine;
using Newtonsoft.Json;

namespace Furnish.Game.Ui;

/// <summary>
/// Which view a UI signal leads to. Read from content ("ui/flow"): {"start": view, "edges": [{"signal": "Game/Init",
/// "to": "Login", "from": optional view}]}. An edge with "from" applies only while that view is current and wins
/// over an edge without one. Signals without an edge are ignored.
/// </summary>
public sealed class UiFlowGraph
{
    public const string ContentKey = "ui/flow";

    private readonly List<Edge> _edges = new();

    public UiFlowGraph(string startView) => StartView = startView;

    public string StartView { get; }
    public int EdgeCount => _edges.Count;

    public UiFlowGraph Add(UiSignal signal, string to, string? from = null)
    {
        _edges.Add(new Edge(signal, to, from));
        return this;
    }

    /// <summary>The view the signal leads to from <paramref name="current"/>, or null when the graph has no edge for it.</summary>
    public string? Target(UiSignal signal, string? current)
    {
        string? general = null;
        foreach (var e in _edges)
        {
            if (e.Signal != signal) continue;
            if (e.From is null) general ??= e.To;
            else if (e.From == current) return e.To;
        }
        return general;
    }

    /// <summary>The built-in graph, the same as the shipped content file; used when that file is missing or broken.</summary>
    public static UiFlowGraph CreateDefault() => new UiFlowGraph(ViewNames.Init)
        .Add(UiSignal.GameInit, ViewNames.Login)
        .Add(UiSignal.GameLoginSuccess, ViewNames.Main)
        .Add(UiSignal.UiBackToMain, ViewNames.Main)
        .Add(UiSignal.GameLoad, ViewNames.Loading)
        .Add(UiSignal.UiStartStage, ViewNames.GameStage);

    /// <summary>Parses the flow file; a malformed file fails with a message naming <paramref name="source"/>.</summary>
    public static UiFlowGraph Parse(string json, string source)
    {
        FlowFile? file;
        try { file = JsonConvert.DeserializeObject<FlowFile>(json); }
        catch (JsonException ex) { throw new FormatException($"UI flow '{source}' is not valid JSON: {ex.Message}", ex); }
        if (file is null || string.IsNullOrWhiteSpace(file.start))
            throw new FormatException($"UI flow '{source}' has no \"start\" view.");
        var graph = new UiFlowGraph(file.start.Trim());
        var edges = file.edges ?? new List<FlowEdge>();
        for (var i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if (e is null || !UiSignal.TryParse(e.signal, out var signal))
                throw new FormatException($"UI flow '{source}': edge {i} has no signal of the form \"Category/Name\".");
            if (string.IsNullOrWhiteSpace(e.to))
                throw new FormatException($"UI flow '{source}': edge {i} ({signal}) has no \"to\" view.");
            graph.Add(signal, e.to.Trim(), string.IsNullOrWhiteSpace(e.from) ? null : e.from.Trim());
        }
        return graph;
    }

    /// <summary>The content file, or the built-in graph (logged) when the file is missing or broken.</summary>
    public static UiFlowGraph Load(AssetDatabase assets)
    {
        try
        {
            if (!assets.Exists(ContentKey))
            {
                Log.Warning($"UI flow '{ContentKey}' is missing; using the built-in flow.");
                return CreateDefault();
            }
            return Parse(BoundedFile.ReadAllText(assets.PathOf(ContentKey)), ContentKey);
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{ex.Message} Using the built-in flow.");
            return CreateDefault();
        }
    }

    private readonly record struct Edge(UiSignal Signal, string To, string? From);

    // Shape of the content file.
#pragma warning disable CS0649, IDE1006
    private sealed class FlowFile
    {
        public string? start;
        public List<FlowEdge>? edges;
    }

    private sealed class FlowEdge
    {
        public string? signal;
        public string? to;
        public string? from;
    }
#pragma warning restore CS0649, IDE1006
}

/// <summary>View names of the flow graph (the member texts of the view-name ids).</summary>
public static class ViewNames
{
    public const string Init = "Init";
    public const string Login = "Login";
    public const string Main = "Main";
    public const string Loading = "Loading";
    public const string GameStage = "GameStage";
    public const string SelectStage = "SelectStage";
}
