/*
 * Turns a graph configuration into a flat, checked list of node specifications that can be run.
 * Initialize works on a clone: ExpandSubgraphs recursively swaps subgraph nodes for their
 * contents, using Wire to pair ports and Inline to rename, and Validate then builds a NodeSpec per
 * node through BuildNode and cross-checks streams, side packets, value types and cycles. The
 * results live in fields that Validate fills as it goes, and the configuration is stored last, so
 * its presence marks success. Initialize has to succeed before ValidateRequiredSidePackets can
 * give a verdict or Config returns anything.
 */
using System.Globalization;
using Google.Protobuf;

namespace Jointwave.MediaPipe;

/// <summary>
/// A graph configuration with its subgraphs expanded and checked: every calculator registered, every stream produced
/// exactly once and every consumed stream produced, side packets accounted for, no cycle except through back edges.
/// </summary>
/// <remarks>
/// Use: <c>Initialize(config)</c>, then <c>Config()</c> for the expanded configuration, whose node options can be edited
/// and handed to <see cref="CalculatorGraph.Initialize(CalculatorGraphConfig)"/>. Disposing only drops the held
/// configuration.
/// </remarks>
public sealed class ValidatedGraphConfig : IDisposable
{
    /// <summary>
    /// The top-level node list is depth 0, so subgraphs found at depths 0 to 31 are expanded and
    /// one found at depth 32 is refused.
    /// </summary>
    private const int MaxSubgraphDepth = 32;

    // Worker threads: num_threads 0 asks for the default; more than a few per processor only costs memory and
    // switching (and a huge value would exhaust the machine before the graph ran), so it is refused.
    private const int MaxThreadsPerProcessor = 4;
    /// <summary>
    /// Follows the processor count up to four: 2 processors give 2 threads, 16 give 4.
    /// </summary>
    private static int DefaultWorkerThreads => Math.Clamp(Environment.ProcessorCount, 1, 4);
    /// <summary>
    /// Scales with the machine: 8 processors allow 32 threads. A configuration accepted on one
    /// machine can therefore be refused on a smaller one.
    /// </summary>
    private static int MaxWorkerThreads => MaxThreadsPerProcessor * Environment.ProcessorCount;

    /// <summary>
    /// Non-null exactly while a validated configuration is held; Initialized and the null checks
    /// below rest on this.
    /// </summary>
    private CalculatorGraphConfig? _config;
    /// <summary>
    /// Handed out directly through Nodes. Initialize and Dispose assign a new list rather than
    /// clearing this one, so a list obtained after an earlier success keeps its entries.
    /// </summary>
    private List<NodeSpec> _nodes = new();
    private List<StreamReference> _graphInputs = new();
    /// <summary>
    /// One entry per node input, so a name that three nodes need appears three times, each with its
    /// own optional flag. RequiredSidePackets merges them and calls a name optional if all its
    /// entries are.
    /// </summary>
    private readonly List<(string Name, bool Optional, string Node)> _requiredSidePackets = new();

    public bool Initialized => _config is not null;

    internal IReadOnlyList<NodeSpec> Nodes => _nodes;
    internal IReadOnlyList<StreamReference> GraphInputStreams => _graphInputs;

    /// <summary>How many worker threads the graph runs on: its num_threads, or the default when that is 0.</summary>
    internal int WorkerThreads { get; private set; }

    /// <summary>Expands and validates <paramref name="config"/> (which is not changed). On failure the object stays uninitialised.</summary>
    public Status Initialize(CalculatorGraphConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Dropped before any step that can fail, so an early return leaves the object
        // uninitialised even when a previous call had succeeded.
        _config = null;
        _nodes = new List<NodeSpec>();
        _requiredSidePackets.Clear();
        // Expansion rewrites the node list in place, so it has to work on a copy to leave the
        // caller's message alone.
        var expanded = config.Clone();
        // Shared by all recursion levels, so the numbers given to nameless subgraph uses keep
        // counting through the whole graph.
        var counter = new Dictionary<string, int>(StringComparer.Ordinal);
        var status = ExpandSubgraphs(expanded, 0, counter);
        if (!status.IsOk)
            return status;
        status = Validate(expanded);
        if (!status.IsOk)
        {
            // Validate adds nodes while it is still finding errors; the partial list must not stay
            // visible through Nodes.
            _nodes.Clear();
            return status;
        }
        _config = expanded;
        return Status.Ok;
    }

    /// <summary>A copy of the expanded configuration (null before a successful Initialize).</summary>
    public CalculatorGraphConfig? Config() => _config?.Clone();

    /// <summary>
    /// The expanded configuration re-read from its binary form with <paramref name="registry"/>: extensions that are not
    /// in the registry stay as unknown fields.
    /// </summary>
    public CalculatorGraphConfig? Config(ExtensionRegistry registry) =>
        _config is null ? null : CalculatorGraphConfig.Parser.WithExtensionRegistry(registry).ParseFrom(_config.ToByteString());

    /// <summary>Ok when <paramref name="sidePackets"/> supplies every required side packet that no node produces.</summary>
    public Status ValidateRequiredSidePackets(SidePacket sidePackets)
    {
        if (_config is null)
            return Status.FailedPrecondition("The configuration is not validated.");
        // Judged entry by entry: a packet that is optional for one node but required by another
        // still counts as missing, and the message names the node that requires it.
        var missing = _requiredSidePackets.Where(r => !r.Optional && !sidePackets.Contains(r.Name)).ToList();
        if (missing.Count == 0)
            return Status.Ok;
        return Status.InvalidArgument("Missing side packets: " +
                                      string.Join(", ", missing.Select(m => $"\"{m.Name}\" (needed by node \"{m.Node}\")")) + ".");
    }

    /// <summary>The names of the side packets the run must supply (those no node produces), with whether each is optional.</summary>
    public IReadOnlyList<(string Name, bool Optional)> RequiredSidePackets =>
        _requiredSidePackets.GroupBy(r => r.Name).Select(g => (g.Key, g.All(r => r.Optional))).ToList();

    public void Dispose()
    {
        _config = null;
        _nodes = new List<NodeSpec>();
    }

    // ---------------------------------------------------------------------------------------------
    private static Status ExpandSubgraphs(CalculatorGraphConfig config, int depth, Dictionary<string, int> counter)
    {
        // The node list with every subgraph replaced by its nodes, made from the first subgraph on and swapped in at
        // the end (replacing in place would move the rest of the list once per subgraph).
        List<CalculatorGraphConfig.Types.Node>? expanded = null;
        for (var i = 0; i < config.Node.Count; i++)
        {
            var node = config.Node[i];
            // A calculator takes precedence over a subgraph registered under the same name. Null
            // here means "keep the node as it is"; a factory that fails gives a non-null result
            // holding a failed status.
            var built = CalculatorRegistry.IsRegistered(node.Calculator) ? null : SubgraphRegistry.Expand(node);
            if (built is null)
            {
                // A calculator, or a name that is neither: the validation reports it as an unknown calculator.
                expanded?.Add(node);
                continue;
            }
            // Tested after the lookup, so plain calculators at the deepest permitted level still
            // pass; another subgraph there is an error. Without this a subgraph that uses itself
            // would recurse until the stack ran out.
            if (depth >= MaxSubgraphDepth)
                return Status.InvalidArgument($"Subgraph \"{node.Calculator}\" is nested more than {MaxSubgraphDepth} levels deep; does it use itself?");
            if (!built.Value.IsOk)
                return built.Value.Status;
            // The first Value unwraps the nullable, the second the StatusOr. The clone is needed
            // because the recursive call edits the node list, and a factory may hand out a
            // configuration it keeps.
            var sub = built.Value.Value.Clone();
            // Inner subgraphs are flattened first, so Inline sees a flat list and prefixes build
            // up from the inside: node "c" in subgraph node "b" in subgraph node "a" becomes
            // "b__c", then "a__b__c".
            var status = ExpandSubgraphs(sub, depth + 1, counter);
            if (!status.IsOk)
                return status;
            var prefix = node.Name;
            if (string.IsNullOrEmpty(prefix))
            {
                // The first nameless use of a subgraph "Sub" gets the prefix "Sub_0", the next
                // "Sub_1".
                var n = counter.GetValueOrDefault(node.Calculator);
                counter[node.Calculator] = n + 1;
                prefix = $"{node.Calculator}_{n.ToString(CultureInfo.InvariantCulture)}";
            }
            var replacement = Inline(node, sub, prefix);
            if (!replacement.IsOk)
                return replacement.Status.WithPrefix($"Subgraph \"{node.Calculator}\" of node \"{prefix}\": ");
            // At the first subgraph the nodes before it are copied; later nodes are appended as
            // the loop reaches them, which keeps the order. With S standing for X and Y, [A, S, B]
            // grows as [A], [A, X, Y], [A, X, Y, B].
            expanded ??= config.Node.Take(i).ToList();
            expanded.AddRange(replacement.Value);
        }
        if (expanded is not null)
        {
            config.Node.Clear();
            config.Node.AddRange(expanded);
        }
        return Status.Ok;
    }

    /// <summary>
    /// Rewrites the subgraph's nodes in the outer graph's names. If node "N" connects "IN:x" to the
    /// declared port "IN:a", an inner node reading "VIDEO:a" and writing "b" ends up reading
    /// "VIDEO:x" and writing "N__b".
    /// </summary>
    private static StatusOr<List<CalculatorGraphConfig.Types.Node>> Inline(CalculatorGraphConfig.Types.Node node,
        CalculatorGraphConfig sub, string prefix)
    {
        // Streams and side packets have separate name spaces, hence two maps. Inputs and outputs
        // share one, so a subgraph stream declared as both input and output must be wired to a
        // single outer name.
        var streamMap = new Dictionary<string, string>(StringComparer.Ordinal);
        var sideMap = new Dictionary<string, string>(StringComparer.Ordinal);
        var s = Wire(node.InputStream, sub.InputStream, streamMap, "input stream");
        if (s.IsOk) s = Wire(node.OutputStream, sub.OutputStream, streamMap, "output stream");
        if (s.IsOk) s = Wire(node.InputSidePacket, sub.InputSidePacket, sideMap, "input side packet");
        if (s.IsOk) s = Wire(node.OutputSidePacket, sub.OutputSidePacket, sideMap, "output side packet");
        if (!s.IsOk)
            return s;

        // Parsing a reference on its own reads a missing index as 0, and ToString leaves 0 out. An
        // untagged list "a", "b" thus becomes "N__a", "N__b", and the later ParseList numbers the
        // two by position again.
        string Rename(string reference, Dictionary<string, string> map)
        {
            var r = StreamReference.Parse(reference);
            if (!r.IsOk)
                return reference; // left for the validation to report
            // A port the node left unconnected is absent from the map, so it takes the prefix like
            // an internal stream.
            var name = map.TryGetValue(r.Value.Name, out var outer) ? outer : $"{prefix}__{r.Value.Name}";
            return (r.Value with { Name = name }).ToString();
        }

        var result = new List<CalculatorGraphConfig.Types.Node>();
        foreach (var inner in sub.Node)
        {
            var copy = inner.Clone();
            // Two nameless inner nodes with the same calculator get equal names here; Validate
            // makes them distinct with a suffix.
            copy.Name = $"{prefix}__{(string.IsNullOrEmpty(inner.Name) ? inner.Calculator : inner.Name)}";
            RenameAll(copy.InputStream, streamMap);
            RenameAll(copy.OutputStream, streamMap);
            RenameAll(copy.InputSidePacket, sideMap);
            RenameAll(copy.OutputSidePacket, sideMap);
            result.Add(copy);
        }
        return result;

        void RenameAll(Google.Protobuf.Collections.RepeatedField<string> list, Dictionary<string, string> map)
        {
            for (var k = 0; k < list.Count; k++)
                list[k] = Rename(list[k], map);
        }
    }

    /// <summary>
    /// Adds to the map, for each port the node connects, the subgraph's name for it and the outer
    /// name it stands for. Ports are matched by tag and index; names play no part in the matching.
    /// </summary>
    private static Status Wire(IEnumerable<string> outerRefs, IEnumerable<string> innerRefs, Dictionary<string, string> map, string what)
    {
        var outer = StreamReference.ParseList(outerRefs);
        if (!outer.IsOk)
            return outer.Status;
        var inner = StreamReference.ParseList(innerRefs);
        if (!inner.IsOk)
            return inner.Status;
        // ToDictionary throws on a repeated key, but ParseList has already refused lists that
        // repeat a tag and index.
        var byTag = inner.Value.ToDictionary(r => (r.Tag, r.Index));
        foreach (var o in outer.Value)
        {
            if (!byTag.TryGetValue((o.Tag, o.Index), out var i))
                return Status.InvalidArgument($"the node connects {what} \"{o}\", which the subgraph does not declare.");
            // One inner name may be declared under two ports. That is accepted if both lead to the
            // same outer name, since renaming can put just one name in its place.
            if (map.TryGetValue(i.Name, out var existing) && existing != o.Name)
                return Status.InvalidArgument($"the subgraph's {what} \"{i.Name}\" is wired to both \"{existing}\" and \"{o.Name}\".");
            map[i.Name] = o.Name;
        }
        return Status.Ok;
    }

    // ---------------------------------------------------------------------------------------------
    private Status Validate(CalculatorGraphConfig config)
    {
        if (config.NumThreads < 0 || config.NumThreads > MaxWorkerThreads)
            return Status.InvalidArgument(
                $"num_threads is {config.NumThreads.ToString(CultureInfo.InvariantCulture)}: give 0 for the default " +
                $"({DefaultWorkerThreads.ToString(CultureInfo.InvariantCulture)} worker threads here) or 1 to " +
                $"{MaxWorkerThreads.ToString(CultureInfo.InvariantCulture)} ({MaxThreadsPerProcessor.ToString(CultureInfo.InvariantCulture)} per processor).");
        WorkerThreads = config.NumThreads > 0 ? config.NumThreads : DefaultWorkerThreads;
        var graphInputs = StreamReference.ParseList(config.InputStream);
        if (!graphInputs.IsOk)
            return graphInputs.Status.WithPrefix("Graph input streams: ");
        _graphInputs = graphInputs.Value.ToList();
        var graphSidePackets = StreamReference.ParseList(config.InputSidePacket);
        if (!graphSidePackets.IsOk)
            return graphSidePackets.Status.WithPrefix("Graph input side packets: ");

        // Node names are made unique because error messages and the cycle search tell nodes apart
        // by them.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Per name, the first suffix not yet tried: names are only ever added, so a suffix found taken stays taken and
        // the search for the next free one resumes there rather than at 1 (which made long chains quadratic).
        var nextSuffix = new Dictionary<string, int>(StringComparer.Ordinal);
        var errors = new List<string>();
        foreach (var node in config.Node)
        {
            var name = string.IsNullOrEmpty(node.Name) ? node.Calculator : node.Name;
            if (string.IsNullOrEmpty(name))
                name = "node";
            var unique = name;
            if (!names.Add(unique))
            {
                // Nodes named "A_1", "A", "A" become "A_1", "A", "A_2": for the third, suffix 1 is
                // found taken, 2 is free, and 3 is stored as the next to try.
                var k = nextSuffix.GetValueOrDefault(name, 1);
                do
                    unique = $"{name}_{(k++).ToString(CultureInfo.InvariantCulture)}";
                while (!names.Add(unique));
                nextSuffix[name] = k;
            }
            var spec = BuildNode(node, unique, errors);
            if (spec is not null)
                _nodes.Add(spec);
        }
        // Stops before the cross-checks, since a node that failed to build is not in the list and
        // its streams would be reported as never produced. Errors from all nodes are gathered
        // first and returned together, one per line.
        if (errors.Count > 0)
            return Status.InvalidArgument(string.Join("\n", errors));

        // Streams: produced once, consumed only when produced.
        var producers = new Dictionary<string, string>(StringComparer.Ordinal);
        // Graph inputs are entered first, so a node output of the same name is reported as a
        // second producer.
        foreach (var input in _graphInputs)
            if (!producers.TryAdd(input.Name, "the graph's input"))
                errors.Add($"Graph input stream \"{input.Name}\" is declared twice.");
        foreach (var node in _nodes)
            foreach (var output in node.Outputs)
                if (!producers.TryAdd(output.Name, $"node \"{node.Name}\""))
                    errors.Add($"Stream \"{output.Name}\" is produced twice: by {producers[output.Name]} and by node \"{node.Name}\".");
        // Runs after all producers are known, so a node may consume a stream from a node listed
        // after it.
        foreach (var node in _nodes)
            foreach (var input in node.Inputs)
                if (!producers.ContainsKey(input.Name))
                    errors.Add($"Stream \"{input.Name}\" is consumed by node \"{node.Name}\" but never produced.");

        // Side packets.
        var sideProducers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var side in graphSidePackets.Value)
            sideProducers.TryAdd(side.Name, "the graph's input");
        foreach (var node in _nodes)
            foreach (var side in node.OutputSidePackets)
                if (!sideProducers.TryAdd(side.Name, $"node \"{node.Name}\""))
                    errors.Add($"Side packet \"{side.Name}\" is produced twice: by {sideProducers[side.Name]} and by node \"{node.Name}\".");
        // Declaring side packets is voluntary: with none declared, an unproduced one is merely
        // recorded as needed for the run. Once the graph declares at least one, an undeclared,
        // non-optional one is an error.
        var declaresSidePackets = graphSidePackets.Value.Count > 0;
        foreach (var node in _nodes)
        {
            for (var k = 0; k < node.InputSidePackets.Count; k++)
            {
                var side = node.InputSidePackets[k];
                var optional = node.Contract.InputSidePackets[k].IsOptional;
                // A packet declared by the graph is still up to the run to supply, so it goes on
                // to the required list; one made by a node is skipped.
                var producedByNode = sideProducers.TryGetValue(side.Name, out var by) && by != "the graph's input";
                if (producedByNode)
                    continue;
                if (declaresSidePackets && !sideProducers.ContainsKey(side.Name) && !optional)
                    errors.Add($"Side packet \"{side.Name}\" is needed by node \"{node.Name}\" but is neither produced by a node nor declared as an input side packet of the graph.");
                _requiredSidePackets.Add((side.Name, optional, node.Name));
            }
        }

        // Value types, where both ends declare one.
        var producedType = new Dictionary<string, (Type Type, string Node)>(StringComparer.Ordinal);
        foreach (var node in _nodes)
            for (var k = 0; k < node.Outputs.Count; k++)
                if (node.Contract.Outputs[k].ValueType is { } t)
                    producedType[node.Outputs[k].Name] = (t, node.Name);
        // The consumer's type must be the same as the producer's or a base type or interface of
        // it: a reader expecting object accepts a string stream, but not the reverse. Graph input
        // streams have no declared type and are passed over.
        foreach (var node in _nodes)
            for (var k = 0; k < node.Inputs.Count; k++)
                if (node.Contract.Inputs[k].ValueType is { } want && producedType.TryGetValue(node.Inputs[k].Name, out var have) &&
                    !want.IsAssignableFrom(have.Type))
                    errors.Add($"Stream \"{node.Inputs[k].Name}\" carries {have.Type.Name} (node \"{have.Node}\") but node \"{node.Name}\" expects {want.Name}.");

        // The search looks up one producer per stream, which holds only once the duplicate check
        // has found nothing.
        if (errors.Count == 0)
            CheckCycles(errors);
        return errors.Count == 0 ? Status.Ok : Status.InvalidArgument(string.Join("\n", errors));
    }

    /// <summary>
    /// Returns null after adding one error when the node cannot be used. The order matters: ports
    /// are parsed before the contract is made from them, and GetContract runs before the contract's
    /// handler is read.
    /// </summary>
    private NodeSpec? BuildNode(CalculatorGraphConfig.Types.Node node, string name, List<string> errors)
    {
        if (string.IsNullOrEmpty(node.Calculator))
        {
            errors.Add($"Node \"{name}\" names no calculator.");
            return null;
        }
        // This instance serves to answer GetContract; it is not kept in the NodeSpec.
        var calculator = CalculatorRegistry.Create(node.Calculator);
        if (calculator is null)
        {
            errors.Add($"Calculator \"{node.Calculator}\" (node \"{name}\") is not registered as a calculator or a subgraph.");
            return null;
        }
        var inputs = StreamReference.ParseList(node.InputStream);
        var outputs = StreamReference.ParseList(node.OutputStream);
        var inSide = StreamReference.ParseList(node.InputSidePacket);
        var outSide = StreamReference.ParseList(node.OutputSidePacket);
        foreach (var (r, what) in new[] { (inputs.Status, "input streams"), (outputs.Status, "output streams"), (inSide.Status, "input side packets"), (outSide.Status, "output side packets") })
            if (!r.IsOk)
            {
                errors.Add($"Node \"{name}\" {what}: {r.Message}");
                return null;
            }
        var backEdges = new HashSet<(string, int)>();
        foreach (var info in node.InputStreamInfo)
        {
            // A tag without an index means index 0, and an empty text means the first untagged
            // input. An entry that matches no input is an error even if it marks no back edge.
            var ti = StreamReference.ParseTagIndex(info.TagIndex);
            if (ti is null || !inputs.Value.Any(i => i.Tag == ti.Value.Tag && i.Index == ti.Value.Index))
            {
                errors.Add($"Node \"{name}\": input_stream_info \"{info.TagIndex}\" names no input of the node.");
                return null;
            }
            if (info.BackEdge)
                backEdges.Add(ti.Value);
        }
        var contract = new CalculatorContract(node, inputs.Value, outputs.Value, inSide.Value, outSide.Value);
        Status status;
        // GetContract is calculator code, so an exception from it is turned into a validation
        // error for this node and the remaining nodes are still checked.
        try
        {
            status = calculator.GetContract(contract);
        }
        catch (Exception e)
        {
            status = Status.FromException(e, "GetContract threw");
        }
        if (!status.IsOk)
        {
            errors.Add($"Calculator \"{node.Calculator}\" (node \"{name}\") refused its configuration: {status.Message}");
            return null;
        }
        // A handler set on the node overrides the one from the calculator's contract.
        var handler = node.InputStreamHandler is { HasInputStreamHandler: true } h ? h.InputStreamHandler : contract.InputStreamHandler;
        if (handler is not (InputStreamHandlers.Default or InputStreamHandlers.Immediate))
        {
            errors.Add($"Node \"{name}\": input stream handler \"{handler}\" is not known.");
            return null;
        }
        // The back-edge array runs parallel to the inputs, so the same position serves for both in
        // CheckCycles.
        return new NodeSpec(name, node, contract, inputs.Value, outputs.Value, inSide.Value, outSide.Value,
            inputs.Value.Select(i => backEdges.Contains((i.Tag, i.Index))).ToArray(), handler == InputStreamHandlers.Immediate);
    }

    private void CheckCycles(List<string> errors)
    {
        var byOutput = new Dictionary<string, NodeSpec>(StringComparer.Ordinal);
        foreach (var node in _nodes)
            foreach (var output in node.Outputs)
                byOutput[output.Name] = node;
        // A missing entry means not visited, 1 means on the current path, 2 means finished.
        // NodeSpec is a record and compares by value; the unique names keep two nodes from being
        // equal.
        var state = new Dictionary<NodeSpec, int>();
        foreach (var start in _nodes)
        {
            if (state.ContainsKey(start))
                continue;
            // Iterative depth-first search over "consumes from" edges, leaving out back edges.
            var stack = new Stack<(NodeSpec Node, int Next)>();
            stack.Push((start, 0));
            state[start] = 1;
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next >= node.Inputs.Count)
                {
                    state[node] = 2;
                    continue;
                }
                // The node goes back with its next input position before the upstream node is
                // pushed, so the search resumes there once everything upstream is finished.
                stack.Push((node, next + 1));
                // A stream with no producing node is a graph input and cannot be part of a cycle.
                if (node.IsBackEdge[next] || !byOutput.TryGetValue(node.Inputs[next].Name, out var upstream))
                    continue;
                var s = state.GetValueOrDefault(upstream);
                // The producer is still on the path, so following inputs has led back to it. If A
                // reads B's output and B reads A's, the path A, B meets A again at state 1; a node
                // reading its own output is caught the same way. The search ends at the first
                // cycle.
                if (s == 1)
                {
                    errors.Add($"The graph has a cycle through stream \"{node.Inputs[next].Name}\" (node \"{node.Name}\"); mark the stream that feeds back with input_stream_info {{ back_edge: true }}.");
                    return;
                }
                // Finished nodes are not entered again, so each node is expanded once however many
                // readers it has.
                if (s == 0)
                {
                    state[upstream] = 1;
                    stack.Push((upstream, 0));
                }
            }
        }
    }
}

/// <summary>One validated node: its configuration, contract and parsed ports.</summary>
internal sealed record NodeSpec(
    string Name,
    CalculatorGraphConfig.Types.Node Config,
    CalculatorContract Contract,
    IReadOnlyList<StreamReference> Inputs,
    IReadOnlyList<StreamReference> Outputs,
    IReadOnlyList<StreamReference> InputSidePackets,
    IReadOnlyList<StreamReference> OutputSidePackets,
    bool[] IsBackEdge,
    bool Immediate)
{
    // Lookups by tag and index, built once and shared by every context of the node.
    internal TagLayout InputLayout { get; } = new(Inputs);
    /// <summary>
    /// A position found in a layout indexes the list it was built from. Layouts are made at
    /// construction, so a "with" copy that replaces a port list would keep the old layout.
    /// </summary>
    internal TagLayout OutputLayout { get; } = new(Outputs);
    internal TagLayout InputSidePacketLayout { get; } = new(InputSidePackets);
    internal TagLayout OutputSidePacketLayout { get; } = new(OutputSidePackets);
}
