/*
 * Tests how a graph configuration is expanded and checked before it runs. Initialize replaces
 * subgraph nodes by their contents, names the nodes, and reports problems as a Status; after
 * success, Config returns the expanded result, which a CalculatorGraph can run. The constructor
 * registers the calculators and subgraphs that the configurations refer to by name, so it has to
 * come before any Initialize. Several tests go on to run the graph, to show that names, options
 * and streams survive expansion.
 */
using Google.Protobuf;
using Xunit;

namespace Jointwave.MediaPipe.Tests;

public class ValidatedGraphConfigTests
{
    /// <summary>
    /// The image takes two paths: straight into the score node, and through a pass-through node
    /// into the threshold node. "copy" is not among the declared outputs, so it is the stream that
    /// must get a prefix when the subgraph is expanded. Only "decode" has a name of its own; the
    /// tests find it by that.
    /// </summary>
    private const string DetectorSubgraph = """
        type: "TestDetectorSubgraph"
        input_stream: "IMAGE:image"
        output_stream: "SCORE:score"
        output_stream: "THRESHOLD:threshold"
        node {
          name: "decode"
          calculator: "ScoreFromOptionsCalculator"
          input_stream: "image"
          output_stream: "score"
          options { [mediapipe.TensorsToDetectionsCalculatorOptions.ext] { min_score_thresh: 0.25 num_boxes: 10 } }
        }
        node {
          calculator: "PassThroughCalculator"
          input_stream: "image"
          output_stream: "copy"
        }
        node {
          calculator: "ThresholdFromOptionsCalculator"
          input_stream: "copy"
          output_stream: "threshold"
          options { [mediapipe.ThresholdingCalculatorOptions.ext] { threshold: 0.75 } }
        }
        """;

    /// <summary>
    /// The subgraph is used twice on the same input, so its inner names would clash without a
    /// prefix for each use. The second use connects only SCORE.
    /// </summary>
    private const string OuterGraph = """
        input_stream: "input_video"
        node {
          calculator: "TestDetectorSubgraph"
          input_stream: "IMAGE:input_video"
          output_stream: "SCORE:detection_score"
          output_stream: "THRESHOLD:tracking_threshold"
        }
        node {
          calculator: "TestDetectorSubgraph"
          input_stream: "IMAGE:input_video"
          output_stream: "SCORE:second_score"
        }
        """;

    /// <summary>
    /// xUnit runs this before each test case, so the same subgraph names are registered again and
    /// again within one process; registration has to tolerate that.
    /// </summary>
    public ValidatedGraphConfigTests()
    {
        TestCalculators.Register();
        SubgraphRegistry.RegisterText(DetectorSubgraph);
        // A subgraph inside a subgraph, passing on only the score. Its own stream names x and y
        // differ from those of the inner one, so each level must rename.
        SubgraphRegistry.Register("TestNestedSubgraph", _ => TestCalculators.Parse("""
            input_stream: "IN:x"
            output_stream: "OUT:y"
            node { calculator: "TestDetectorSubgraph" input_stream: "IMAGE:x" output_stream: "SCORE:y" }
            """));
        // Its content is another use of itself, so expansion would never end without a limit on
        // depth.
        SubgraphRegistry.Register("TestRecursiveSubgraph", _ => TestCalculators.Parse("""
            input_stream: "IN:x"
            node { calculator: "TestRecursiveSubgraph" input_stream: "IN:x" }
            """));
    }

    [Fact]
    public void SubgraphsExpandWithPrefixedInternalNames()
    {
        using var validated = new ValidatedGraphConfig();
        var status = validated.Initialize(TestCalculators.Parse(OuterGraph));
        Assert.True(status.IsOk, status.ToString());
        var config = validated.Config()!;

        // Two uses of a three-node subgraph give 3 + 3 nodes, in the order of the uses, so indexes
        // 0 to 2 belong to the first use and 3 to 5 to the second.
        Assert.Equal(6, config.Node.Count);
        Assert.All(config.Node, n => Assert.NotEqual("TestDetectorSubgraph", n.Calculator));
        var first = config.Node.Take(3).ToList();
        // The outer node has no name, so the prefix is built from its calculator and a number:
        // "TestDetectorSubgraph_0", then "__", then the inner name "decode".
        Assert.Equal("TestDetectorSubgraph_0__decode", first[0].Name);
        // Streams at the subgraph's border take the names used outside: "image" becomes
        // "input_video" and "score" becomes "detection_score". Streams wholly inside get the
        // prefix.
        Assert.Equal(["input_video"], first[0].InputStream);
        Assert.Equal(["detection_score"], first[0].OutputStream);
        Assert.Equal(["TestDetectorSubgraph_0__copy"], first[1].OutputStream);
        Assert.Equal(["tracking_threshold"], first[2].OutputStream);
        // The second use leaves THRESHOLD unconnected: it stays internal, under its own prefix.
        Assert.Equal(["TestDetectorSubgraph_1__threshold"], config.Node[5].OutputStream);
        // Options come along with the nodes.
        Assert.Equal(10, config.Node[0].Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext).NumBoxes);
    }

    [Fact]
    public void NestedSubgraphsExpandAndSelfUseIsRefused()
    {
        using var validated = new ValidatedGraphConfig();
        var status = validated.Initialize(TestCalculators.Parse("""
            input_stream: "in"
            node { name: "outer" calculator: "TestNestedSubgraph" input_stream: "IN:in" output_stream: "OUT:out" }
            """));
        Assert.True(status.IsOk, status.ToString());
        var names = validated.Config()!.Node.Select(n => n.Name).ToList();
        // Prefixes stack from the outside in: the given name "outer", then the generated name of
        // the nested use, then the inner node's name.
        Assert.Contains("outer__TestDetectorSubgraph_0__decode", names);
        // The output is renamed once per level: "score" becomes "y" in the nested subgraph, and
        // "y" becomes "out" in the graph.
        Assert.Equal(["out"], validated.Config()!.Node.Single(n => n.Name.EndsWith("decode", StringComparison.Ordinal)).OutputStream);

        // The same object is initialized a second time on purpose: after the failure, Initialized
        // must be false although the first call had succeeded.
        status = validated.Initialize(TestCalculators.Parse("""
            input_stream: "in"
            node { calculator: "TestRecursiveSubgraph" input_stream: "IN:in" }
            """));
        Assert.Equal(StatusCode.InvalidArgument, status.Code);
        Assert.Contains("nested more than", status.Message);
        Assert.False(validated.Initialized);
    }

    [Fact]
    public void OptionsEditedInTheValidatedConfigAreTheOnesTheGraphUses()
    {
        using var validated = new ValidatedGraphConfig();
        Assert.True(validated.Initialize(TestCalculators.Parse(OuterGraph)).IsOk);
        // Extensions can be read as typed options only if the registry knows them, so it is passed
        // in here; ConfigWithoutTheRegistryKeepsExtensionsAsUnknownFields shows the other case.
        var config = validated.Config(ProtoTypes.CreateExtensionRegistry())!;
        // The search works on the expanded nodes, so it reaches the score node of both uses; in
        // the unexpanded configuration those nodes do not exist.
        foreach (var node in config.NodesOf("ScoreFromOptionsCalculator"))
            if (node.Options?.HasExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext) == true)
                node.Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext).MinScoreThresh = 0.6f;
        foreach (var node in config.NodesOf("ThresholdFromOptionsCalculator"))
            if (node.Options?.HasExtension(ThresholdingCalculatorOptions.Extensions.Ext) == true)
                node.Options.GetExtension(ThresholdingCalculatorOptions.Extensions.Ext).Threshold = 0.4;

        using var graph = new CalculatorGraph();
        // The configuration is already expanded, so initializing from it must accept the prefixed
        // names and keep the edits.
        Assert.True(graph.Initialize(config).IsOk);
        // The pollers are attached before the run starts, so the single result packet on each
        // stream cannot be missed.
        var score = graph.AddOutputStreamPoller("detection_score").Value;
        var threshold = graph.AddOutputStreamPoller("tracking_threshold").Value;
        Assert.True(graph.StartRun(new SidePacket()).IsOk);
        // The value 1 does not matter: both calculators emit a number from their options for each
        // input packet, which makes the options visible from outside.
        Assert.True(graph.AddPacketToInputStream("input_video", Packet.Of(1, 0)).IsOk);
        Assert.True(score.Next(out var s, TimeSpan.FromSeconds(20)));
        Assert.True(threshold.Next(out var t, TimeSpan.FromSeconds(20)));
        // The subgraph text says 0.25 and 0.75, so 0.6 and 0.4 can only come from the edits. The
        // score option is a float and the threshold a double, hence the two types.
        Assert.Equal(0.6f, s.Get<float>());
        Assert.Equal(0.4, t.Get<double>());
        graph.CloseAllPacketSources();
        Assert.True(graph.WaitUntilDone().IsOk);
    }

    [Fact]
    public void ConfigWithoutTheRegistryKeepsExtensionsAsUnknownFields()
    {
        using var validated = new ValidatedGraphConfig();
        Assert.True(validated.Initialize(TestCalculators.Parse(OuterGraph)).IsOk);
        // An empty registry knows no extensions, so the option bytes are kept as unknown fields
        // instead of typed values.
        var plain = validated.Config(new ExtensionRegistry())!;
        Assert.False(plain.Node[0].Options.HasExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext));
        // Nothing is lost: read again with the registry, the options are back.
        var again = CalculatorGraphConfig.Parser.WithExtensionRegistry(ProtoTypes.CreateExtensionRegistry()).ParseFrom(plain.ToByteString());
        Assert.Equal(0.25f, again.Node[0].Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext).MinScoreThresh);
    }

    [Fact]
    public void PresenceCalculatorGetsAFreshStreamName()
    {
        var config = TestCalculators.Parse("""
            input_stream: "in"
            node { calculator: "PassThroughCalculator" input_stream: "in" output_stream: "out" }
            node { calculator: "PassThroughCalculator" input_stream: "in" output_stream: "out_presence" }
            """);
        // The call appends a node to this configuration and returns the name of its output stream.
        // "out_presence" is already produced by the second node, so the first free suffix is used,
        // giving "out_presence_1".
        var name = config.AddPacketPresenceCalculator("out");
        Assert.Equal("out_presence_1", name);
        var node = config.Node.Last();
        Assert.Equal("PacketPresenceCalculator", node.Calculator);
        Assert.Equal(["PACKET:out"], node.InputStream);
        Assert.Equal(["PRESENCE:out_presence_1"], node.OutputStream);
        // The first call's stream now counts as taken, so a second call for the same stream moves
        // on to "_2".
        Assert.Equal("out_presence_2", config.AddPacketPresenceCalculator("out"));
        using var validated = new ValidatedGraphConfig();
        // Validation would reject a stream produced twice, so success confirms that the new names
        // are free.
        Assert.True(validated.Initialize(config).IsOk);
    }

    /// <summary>
    /// Each text is well-formed, so parsing succeeds and the problem is found only by Initialize.
    /// In the "cycle" case the first node reads "b" and makes "b2" (":1:b2" puts it at index 1),
    /// while the second reads "b2" and makes "b", so neither could go first. In the "carries
    /// Boolean" case a presence flag feeds EvenGateCalculator, whose contract asks for int. "needs
    /// the side packet ADD" is the message that AddSidePacketCalculator itself returns from
    /// GetContract.
    /// </summary>
    [Theory]
    [InlineData("""
        input_stream: "in"
        node { calculator: "NoSuchCalculator" input_stream: "in" output_stream: "out" }
        """, "\"NoSuchCalculator\" (node \"NoSuchCalculator\") is not registered")]
    [InlineData("""
        input_stream: "in"
        node { calculator: "PassThroughCalculator" input_stream: "in" output_stream: "out" }
        node { name: "again" calculator: "PassThroughCalculator" input_stream: "in" output_stream: "out" }
        """, "Stream \"out\" is produced twice: by node \"PassThroughCalculator\" and by node \"again\"")]
    [InlineData("""
        input_stream: "in"
        node { calculator: "PassThroughCalculator" input_stream: "in" output_stream: "in" }
        """, "Stream \"in\" is produced twice")]
    [InlineData("""
        input_stream: "in"
        node { calculator: "PassThroughCalculator" input_stream: "missing" output_stream: "out" }
        """, "Stream \"missing\" is consumed by node \"PassThroughCalculator\" but never produced")]
    [InlineData("""
        input_stream: "in"
        input_side_packet: "declared"
        node { calculator: "AddSidePacketCalculator" input_stream: "in" output_stream: "out" input_side_packet: "ADD:undeclared" }
        """, "Side packet \"undeclared\" is needed by node \"AddSidePacketCalculator\"")]
    [InlineData("""
        input_stream: "in"
        node { calculator: "AddSidePacketCalculator" input_stream: "in" output_stream: "out" }
        """, "needs the side packet ADD")]
    [InlineData("""
        input_stream: "in"
        node { calculator: "PassThroughCalculator" input_stream: "in" input_stream: "b" output_stream: "a" output_stream: ":1:b2" }
        node { calculator: "PassThroughCalculator" input_stream: "b2" output_stream: "b" }
        """, "cycle")]
    [InlineData("""
        input_stream: "in"
        node { calculator: "PassThroughCalculator" input_stream: "bad:name" output_stream: "out" }
        """, "tag \"bad\"")]
    [InlineData("""
        input_stream: "in"
        node { calculator: "PassThroughCalculator" input_stream: "IN:0:in" input_stream: "IN:0:in" output_stream: "IN:out" }
        """, "given twice")]
    [InlineData("""
        input_stream: "in"
        node { calculator: "EvenGateCalculator" input_stream: "in" output_stream: "ints" }
        node { calculator: "PacketPresenceCalculator" input_stream: "PACKET:ints" output_stream: "PRESENCE:flags" }
        node { calculator: "EvenGateCalculator" input_stream: "flags" output_stream: "out" }
        """, "carries Boolean")]
    [InlineData("""
        input_stream: "in"
        node { calculator: "TestDetectorSubgraph" input_stream: "IMAGE:in" input_stream: "EXTRA:in" }
        """, "does not declare")]
    [InlineData("""
        input_stream: "in"
        node { calculator: "PassThroughCalculator" input_stream: "in" output_stream: "out" input_stream_handler { input_stream_handler: "Fancy" } }
        """, "input stream handler \"Fancy\" is not known")]
    [InlineData("""
        num_threads: 2147483647
        input_stream: "in"
        node { calculator: "PassThroughCalculator" input_stream: "in" output_stream: "out" }
        """, "num_threads is 2147483647: give 0 for the default")]
    [InlineData("""
        num_threads: 1000000
        input_stream: "in"
        node { calculator: "PassThroughCalculator" input_stream: "in" output_stream: "out" }
        """, "per processor")]
    [InlineData("""
        num_threads: -1
        input_stream: "in"
        node { calculator: "PassThroughCalculator" input_stream: "in" output_stream: "out" }
        """, "num_threads is -1")]
    public void InvalidConfigurationsAreReportedAsStatuses(string text, string expected)
    {
        using var validated = new ValidatedGraphConfig();
        var status = validated.Initialize(TestCalculators.Parse(text));
        Assert.False(status.IsOk);
        // Only a fragment is compared, so the wording around it may change, but the quoted stream
        // and node names are part of what is tested.
        Assert.Contains(expected, status.Message);
        Assert.False(validated.Initialized);
        // A failed Initialize leaves no partial configuration to pick up.
        Assert.Null(validated.Config());
        // The graph refuses the same configuration with the same status.
        using var graph = new CalculatorGraph();
        // The text is parsed afresh, so the graph's answer cannot depend on anything the first
        // Initialize did to its message.
        Assert.Equal(status.Message, graph.Initialize(TestCalculators.Parse(text)).Message);
    }

    [Fact]
    public async Task LongChainGetsUniqueNodeNamesValidatesAndRuns()
    {
        // Validating once took time growing with the square of the chain's length (minutes for this one); the guard
        // is far above what the chain now takes, so it only trips on that kind of growth.
        const int length = 50_000;
        // The work is synchronous, so it runs on another thread to let the test give up after a
        // time limit.
        var run = Task.Run(() =>
        {
            // Builds a new message on each call, since the first copy gets two clashing nodes
            // added and the second must stay valid. Node i reads s{i} and makes s{i+1}, so the
            // chain runs from s0 to s50000.
            CalculatorGraphConfig Chain()
            {
                var config = new CalculatorGraphConfig { InputStream = { "s0" } };
                for (var i = 0; i < length; i++)
                    config.Node.Add(new CalculatorGraphConfig.Types.Node { Calculator = "PassThroughCalculator", InputStream = { $"s{i}" }, OutputStream = { $"s{i + 1}" } });
                // An explicit name that a generated one would take: the generated names go round it.
                config.Node[0].Name = "PassThroughCalculator_2";
                return config;
            }

            // Unnamed nodes are named after their calculator, then with the first free suffix: node 1 gets the bare
            // name, node 2 "_1", node 3 skips the taken "_2", and from there node i gets "_i".
            var clashing = Chain();
            // These two nodes have indexes 50,000 and 50,001, so their generated names end in
            // those numbers. They repeat streams made near the start (s3, by node 2) and at the
            // very end (by node 49,999), which checks the naming rule at both ends of the chain.
            clashing.Node.Add(new CalculatorGraphConfig.Types.Node { Calculator = "PassThroughCalculator", InputStream = { "s0" }, OutputStream = { "s3" } });
            clashing.Node.Add(new CalculatorGraphConfig.Types.Node { Calculator = "PassThroughCalculator", InputStream = { "s0" }, OutputStream = { $"s{length}" } });
            using var validated = new ValidatedGraphConfig();
            var status = validated.Initialize(clashing);
            // Both clashes must appear in one message: validation goes on after the first problem.
            // Node 2 makes s3 and is called "_1", because node 1 took the bare name.
            Assert.Contains("Stream \"s3\" is produced twice: by node \"PassThroughCalculator_1\" and by node " +
                            $"\"PassThroughCalculator_{length}\"", status.Message);
            Assert.Contains($"Stream \"s{length}\" is produced twice: by node \"PassThroughCalculator_{length - 1}\" and by node " +
                            $"\"PassThroughCalculator_{length + 1}\"", status.Message);

            using var graph = new CalculatorGraph();
            // Validating is not enough: the unclashing chain must also be set up and run within
            // the same time limit.
            Assert.True(graph.Initialize(Chain()).IsOk);
            var end = graph.AddOutputStreamPoller($"s{length}").Value;
            Assert.True(graph.StartRun(new SidePacket()).IsOk);
            Assert.True(graph.AddPacketToInputStream("s0", Packet.Of(7, 3)).IsOk);
            Assert.True(graph.CloseAllPacketSources().IsOk);
            Assert.True(graph.WaitUntilDone().IsOk);
            // The run is over by now, so the packet is already waiting and a zero timeout is
            // enough.
            Assert.True(end.Next(out var packet, TimeSpan.Zero));
            // Value and timestamp must both come through 50,000 nodes unchanged.
            Assert.Equal((7, 3L), (packet.Get<int>(), packet.Timestamp.Value));
        });
        // WhenAny returns whichever task ends first and does not stop the other, so after a
        // timeout the chain goes on in the background.
        var finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(120))) == run;
        Assert.True(finished, "a 50,000-node chain did not validate and run within two minutes");
        // WhenAny does not rethrow, so without this await a failed assertion inside the task would
        // go unnoticed and the test would pass.
        await run;
    }

    [Fact]
    public void BackEdgeBreaksTheCycleCheck()
    {
        // The replaced texts end in the closing quote, so only the calculator names match; option
        // names such as TensorsToDetectionsCalculatorOptions go on after "Calculator" and stay as
        // they are.
        using var validated = new ValidatedGraphConfig();
        // The pose-like graph with its two option-carrying nodes played by the test calculators.
        CalculatorGraphConfig PoseLike() => TestCalculators.Parse(TextFormatTests.PoseLikeConfig
            .Replace("TensorsToDetectionsCalculator\"", "ScoreFromOptionsCalculator\"", StringComparison.Ordinal)
            .Replace("ThresholdingCalculator\"", "ThresholdFromOptionsCalculator\"", StringComparison.Ordinal));
        var status = validated.Initialize(PoseLike());
        Assert.True(status.IsOk, status.ToString());

        var unmarked = PoseLike();
        // The loop runs from the limiter through both nodes to "pose_landmarks" and back into
        // FINISHED. Clearing the stream info removes the back_edge mark, and the same graph is
        // then refused.
        unmarked.Node[0].InputStreamInfo.Clear();
        Assert.Contains("cycle", validated.Initialize(unmarked).Message);
    }

    [Fact]
    public void RequiredSidePacketsAreCheckedAgainstTheSuppliedOnes()
    {
        using var validated = new ValidatedGraphConfig();
        // This text declares no side packets at graph level and is still accepted; what is missing
        // comes to light only when the supplied ones are checked.
        Assert.True(validated.Initialize(TestCalculators.Parse("""
            input_stream: "in"
            node { calculator: "AddSidePacketCalculator" input_stream: "in" output_stream: "a" input_side_packet: "ADD:offset" }
            node { calculator: "SleepCalculator" input_stream: "a" output_stream: "b" input_side_packet: "SLEEP_MS:sleep" }
            """)).IsOk);
        var sides = new SidePacket();
        // Nothing is supplied yet, so both nodes lack their side packet, but only
        // AddSidePacketCalculator requires its own; SleepCalculator marks SLEEP_MS as optional in
        // its contract.
        var status = validated.ValidateRequiredSidePackets(sides);
        Assert.Contains("\"offset\"", status.Message);
        Assert.DoesNotContain("\"sleep\"", status.Message); // optional
        sides.Emplace("offset", 1);
        // "sleep" is still absent here, so success depends on the required packet alone.
        Assert.True(validated.ValidateRequiredSidePackets(sides).IsOk);
    }
}
