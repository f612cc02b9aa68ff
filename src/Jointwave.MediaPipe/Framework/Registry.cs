using System.Collections.Concurrent;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Jointwave.MediaPipe;

/// <summary>The calculators a graph configuration may name, by name. Thread-safe.</summary>
/// <remarks>
/// The built-in calculators ("PacketPresenceCalculator", "FlowLimiterCalculator", "PassThroughCalculator",
/// "GateCalculator", "PreviousLoopbackCalculator") are
/// registered from the start. Other assemblies register theirs once at start-up, before they validate a configuration.
/// </remarks>
public static class CalculatorRegistry
{
    private static readonly ConcurrentDictionary<string, Func<CalculatorBase>> _factories = new(StringComparer.Ordinal);

    static CalculatorRegistry()
    {
        Register<PacketPresenceCalculator>();
        Register<FlowLimiterCalculator>();
        Register<PassThroughCalculator>();
        Register<GateCalculator>();
        Register<PreviousLoopbackCalculator>();
    }

    /// <summary>Registers (or replaces) the calculator <paramref name="name"/>; the factory makes one instance per node and run.</summary>
    public static void Register(string name, Func<CalculatorBase> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        _factories[name] = factory;
    }

    /// <summary>Registers <typeparamref name="T"/> under its class name.</summary>
    public static void Register<T>() where T : CalculatorBase, new() => Register(typeof(T).Name, () => new T());

    public static bool IsRegistered(string name) => _factories.ContainsKey(name);

    /// <summary>A new instance of the calculator <paramref name="name"/>, or null when it is not registered.</summary>
    public static CalculatorBase? Create(string name) => _factories.TryGetValue(name, out var f) ? f() : null;

    public static bool Unregister(string name) => _factories.TryRemove(name, out _);
}

/// <summary>What a subgraph factory gets: the node being replaced, with its options.</summary>
public sealed class SubgraphContext
{
    internal SubgraphContext(CalculatorGraphConfig.Types.Node node) => Node = node;

    public CalculatorGraphConfig.Types.Node Node { get; }

    /// <summary>The node's options of type <typeparamref name="T"/>.</summary>
    public T Options<T>() where T : IMessage<T>, new() => NodeOptions.Get<T>(Node);
}

/// <summary>
/// Subgraphs: named graph configurations that a node may use in place of a calculator. While a configuration is
/// validated each such node is replaced by the subgraph's nodes.
/// </summary>
/// <remarks>
/// A subgraph declares its ports as the graph's own input_stream, output_stream, input_side_packet and
/// output_side_packet entries, as "TAG:index:name" (an untagged entry pairs with the node's untagged entry of the
/// same index). The node's references with the same tag and index are wired to them; the subgraph's other streams,
/// side packets and node names get the prefix "&lt;node name&gt;__" (or "&lt;subgraph&gt;_&lt;n&gt;__" for a node without
/// a name), so two uses of one subgraph never clash. A subgraph port the node leaves unconnected stays internal.
/// Subgraphs may use subgraphs; expansion stops with an error beyond 32 levels (a subgraph that uses itself).
/// </remarks>
public static class SubgraphRegistry
{
    private static readonly ConcurrentDictionary<string, Func<SubgraphContext, StatusOr<CalculatorGraphConfig>>> _factories =
        new(StringComparer.Ordinal);

    /// <summary>Registers a subgraph built per use from the node (and its options).</summary>
    public static void Register(string name, Func<SubgraphContext, StatusOr<CalculatorGraphConfig>> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        _factories[name] = factory;
    }

    /// <summary>Registers a fixed configuration as the subgraph <paramref name="name"/>.</summary>
    public static void Register(string name, CalculatorGraphConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var copy = config.Clone();
        Register(name, _ => copy.Clone());
    }

    /// <summary>Registers a configuration in text format under its "type" field; throws <see cref="TextFormatException"/> on bad text.</summary>
    public static string RegisterText(string text)
    {
        var config = TextFormat.Parse<CalculatorGraphConfig>(text);
        if (string.IsNullOrEmpty(config.Type))
            throw new ArgumentException("A subgraph configuration needs a \"type\" naming it.", nameof(text));
        Register(config.Type, config);
        return config.Type;
    }

    public static bool IsRegistered(string name) => _factories.ContainsKey(name);

    public static bool Unregister(string name) => _factories.TryRemove(name, out _);

    internal static StatusOr<CalculatorGraphConfig>? Expand(CalculatorGraphConfig.Types.Node node)
    {
        if (!_factories.TryGetValue(node.Calculator, out var factory))
            return null;
        try
        {
            return factory(new SubgraphContext(node));
        }
        catch (Exception e)
        {
            return Status.FromException(e, $"Subgraph \"{node.Calculator}\" failed to build");
        }
    }
}

/// <summary>Finding a node's options: the packed node_options first, then the option extensions.</summary>
public static class NodeOptions
{
    /// <summary>
    /// The options of type <typeparamref name="T"/> of <paramref name="node"/>: from a node_options entry of that type,
    /// else from an extension of <see cref="CalculatorOptions"/> holding that type, else the default message.
    /// The result is a copy: changing it does not change the node.
    /// </summary>
    public static T Get<T>(CalculatorGraphConfig.Types.Node node) where T : IMessage<T>, new()
    {
        ArgumentNullException.ThrowIfNull(node);
        var descriptor = new T().Descriptor;
        foreach (var any in node.NodeOptions)
            if (Any.GetTypeName(any.TypeUrl) == descriptor.FullName)
                return new MessageParser<T>(() => new T()).WithExtensionRegistry(ProtoTypes.CreateExtensionRegistry()).ParseFrom(any.Value);
        if (node.Options is { } options)
            foreach (var extension in ProtoTypes.OptionExtensionsFor(descriptor))
                if (extension.Accessor.HasValue(options))
                    return ((T)extension.Accessor.GetValue(options)).Clone();
        return new T();
    }

    /// <summary>True when the node carries options of type <typeparamref name="T"/> in either form.</summary>
    public static bool Has<T>(CalculatorGraphConfig.Types.Node node) where T : IMessage<T>, new()
    {
        var descriptor = new T().Descriptor;
        if (node.NodeOptions.Any(a => Any.GetTypeName(a.TypeUrl) == descriptor.FullName))
            return true;
        return node.Options is { } options && ProtoTypes.OptionExtensionsFor(descriptor).Any(e => e.Accessor.HasValue(options));
    }
}
