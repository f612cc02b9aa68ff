namespace Jointwave.MediaPipe.Inference.TfJs;

/// <summary>The nodes of a graph model in an order where every node comes after the nodes it reads.</summary>
/// <remarks>A graph model lists its nodes in no promised order; a node read but never defined, or a loop, is an error.</remarks>
public static class TfJsGraphOrder
{
    public static IReadOnlyList<TfJsNode> Sorted(TfJsGraphModel model)
    {
        var byName = new Dictionary<string, TfJsNode>(StringComparer.Ordinal);
        foreach (var n in model.Nodes)
            if (!byName.TryAdd(n.Name, n))
                throw new ModelFormatException(model.FileName, $"has two nodes named '{n.Name}'");
        var order = new List<TfJsNode>(model.Nodes.Count);
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: being visited, true: placed
        foreach (var root in model.Nodes)
        {
            if (state.ContainsKey(root.Name)) continue;
            // Depth-first without recursion: a node is placed once all it reads is placed.
            var stack = new Stack<(TfJsNode Node, int Next)>();
            stack.Push((root, 0));
            state[root.Name] = false;
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next < node.Inputs.Length)
                {
                    stack.Push((node, next + 1));
                    var name = InputNode(node.Inputs[next]);
                    if (!byName.TryGetValue(name, out var input))
                        throw new ModelFormatException(model.FileName, $"node '{node.Name}' reads '{node.Inputs[next]}', which no node gives");
                    if (state.TryGetValue(name, out var placed))
                    {
                        if (!placed) throw new ModelFormatException(model.FileName, $"node '{node.Name}' takes part in a loop through '{name}'");
                        continue;
                    }
                    state[name] = false;
                    stack.Push((input, 0));
                    continue;
                }
                state[node.Name] = true;
                order.Add(node);
            }
        }
        return order;
    }

    /// <summary>The node an input names: without the control mark "^" and the output index ":n".</summary>
    public static string InputNode(string input)
    {
        var name = input.StartsWith('^') ? input[1..] : input;
        int colon = name.LastIndexOf(':');
        return colon > 0 && name[(colon + 1)..].All(char.IsAsciiDigit) ? name[..colon] : name;
    }
}
