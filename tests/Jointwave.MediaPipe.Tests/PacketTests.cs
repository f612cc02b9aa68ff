/*
 * Pins down the value types that travel through a graph: timestamps, packets, side packets,
 * statuses with or without a value, and stream references. The tests run no graph; they build
 * values directly and check ordering, type checks, failure reporting and parsing. Failures come in
 * two styles, a returned status or false where the caller asks first, and an exception where it
 * reads a value that is not there.
 */
using Xunit;

namespace Jointwave.MediaPipe.Tests;

public class PacketTests
{
    [Fact]
    public void SpecialTimestampsAreOrderedAroundTheRange()
    {
        // Listed in the expected ascending order, with the special values on both sides of the
        // ordinary range; sorting must leave the list unchanged.
        Timestamp[] ordered =
        [
            Timestamp.Unset, Timestamp.Unstarted, Timestamp.PreStream, Timestamp.Min, new(-1), new(0), new(1),
            Timestamp.Max, Timestamp.PostStream, Timestamp.OneOverPostStream, Timestamp.Done,
        ];
        Assert.Equal(ordered, ordered.OrderBy(t => t));
        Assert.Equal(new Timestamp(6), new Timestamp(5).NextAllowedInStream());
        Assert.Equal(Timestamp.Min, Timestamp.PreStream.NextAllowedInStream());
        // Max and PostStream both lead to OneOverPostStream, whereas an ordinary time such as 5
        // just goes to 6.
        Assert.Equal(Timestamp.OneOverPostStream, Timestamp.Max.NextAllowedInStream());
        Assert.Equal(Timestamp.OneOverPostStream, Timestamp.PostStream.NextAllowedInStream());
        Assert.False(Timestamp.Unset.IsAllowedInStream);
        Assert.False(Timestamp.Done.IsAllowedInStream);
        Assert.True(Timestamp.PreStream.IsAllowedInStream);
        Assert.Equal(1_500_000, Timestamp.FromMicroseconds(1_500_000).Microseconds());
        Assert.Equal("Timestamp::Unset()", Timestamp.Unset.ToString());
        Assert.Equal("42", new Timestamp(42).ToString());
    }

    [Fact]
    public void PacketsKeepTheirValueTypeAndTimestamp()
    {
        var packet = Packet.Of(new NormalizedLandmarkList { Landmark = { new NormalizedLandmark { X = 0.5f } } }, 7);
        Assert.Equal(new Timestamp(7), packet.Timestamp);
        Assert.Equal(0.5f, packet.Get<NormalizedLandmarkList>().Landmark[0].X);
        // At gives a packet with another timestamp around the same value object, so the message is
        // not cloned; the next line shows the new time.
        Assert.Same(packet.Value, packet.At(new Timestamp(9)).Get<NormalizedLandmarkList>());
        Assert.Equal(new Timestamp(9), packet.At(new Timestamp(9)).Timestamp);

        var number = Packet.Of(3);
        // A packet made without a time gets Unset, which is not allowed in a stream.
        Assert.Equal(Timestamp.Unset, number.Timestamp);
        Assert.True(number.ValidateAsType<int>().IsOk);
        // A wrong type is reported in three ways: a status naming the held type, an exception from
        // Get, and false from TryGet. An int is not converted to float either.
        var wrong = number.ValidateAsType<string>();
        Assert.Equal(StatusCode.InvalidArgument, wrong.Code);
        Assert.Contains("Int32", wrong.Message);
        Assert.Throws<InvalidCastException>(() => number.Get<float>());
        Assert.False(number.TryGet<string>(out _));

        // An empty packet still has a time; reading an int from it throws instead of giving 0.
        var empty = Packet.Empty(new Timestamp(4));
        Assert.True(empty.IsEmpty);
        Assert.Null(empty.ValueObject);
        Assert.Throws<InvalidCastException>(() => empty.Get<int>());
    }

    [Fact]
    public void SidePacketsHoldTheUsualKinds()
    {
        var sides = new SidePacket();
        Assert.True(sides.Emplace("input_rotation", 90));
        Assert.True(sides.Emplace("input_horizontally_flipped", true));
        Assert.True(sides.Emplace("min_score", 0.5f));
        Assert.True(sides.Emplace("allowed_labels", "person"));
        Assert.True(sides.Emplace("roi", new NormalizedRect { XCenter = 0.5f, YCenter = 0.5f, Width = 1, Height = 1 }));
        Assert.True(sides.Emplace("frame", new ImageFrame(ImageFormat.Gray8, 2, 2)));
        Assert.True(sides.Emplace("packet", Packet.Of(5)));
        Assert.False(sides.Emplace("input_rotation", 180)); // emplace keeps the first

        Assert.Equal(90, sides["input_rotation"]!.Get<int>());
        Assert.True(sides["input_horizontally_flipped"]!.Get<bool>());
        Assert.Equal("person", sides["allowed_labels"]!.Get<string>());
        Assert.Equal(5, sides["packet"]!.Get<int>()); // a packet is stored as it is, not wrapped
        // Seven names were accepted; the refused second "input_rotation" added nothing and left 90
        // in place.
        Assert.Equal(7, sides.Count);
        Assert.Null(sides["missing"]);
        // Set replaces an existing entry, where Emplace would refuse.
        sides.Set("input_rotation", Packet.Of(270));
        Assert.Equal(270, sides["input_rotation"]!.Get<int>());
    }

    [Fact]
    public void StatusOrCarriesAValueOrTheFailure()
    {
        // A plain value or a Status converts implicitly, giving a success or a failure.
        StatusOr<int> value = 5;
        Assert.True(value.IsOk);
        Assert.Equal(5, value.Value);
        StatusOr<int> failed = Status.NotFound("no such thing");
        Assert.False(failed.IsOk);
        // Reading the value of a failure throws, and the exception carries the original status.
        var e = Assert.Throws<StatusException>(() => failed.Value);
        Assert.Equal(StatusCode.NotFound, e.Status.Code);
        // An OK status brings no value, so it cannot stand in for a result.
        Assert.Throws<ArgumentException>(() => StatusOr<int>.FromStatus(Status.Ok));
        Assert.Equal("OK", Status.Ok.ToString());
        Assert.Equal("NotFound: x", Status.NotFound("x").ToString());
    }

    [Theory]
    [InlineData("in", "", 0, "in")]
    [InlineData("IMAGE:in", "IMAGE", 0, "in")]
    [InlineData("IMAGE:2:in", "IMAGE", 2, "in")]
    public void StreamReferencesParse(string text, string tag, int index, string name)
    {
        var r = StreamReference.Parse(text);
        Assert.True(r.IsOk);
        Assert.Equal(new StreamReference(tag, index, name), r.Value);
        // Parsing and printing round-trip: an index of 0 is left out again, while "IMAGE:2:in"
        // keeps its 2.
        Assert.Equal(text, r.Value.ToString());
    }

    [Fact]
    public void UntaggedAndRepeatedTagsTakeIndexesInOrder()
    {
        // Each tag counts for itself, with untagged names sharing the empty tag. An explicit index
        // moves the count on: after "T:5:e", "T:f" gets 6, not 2.
        var refs = StreamReference.ParseList(["a", "b", "T:c", "T:d", "T:5:e", "T:f"]).Value;
        Assert.Equal([("", 0), ("", 1), ("T", 0), ("T", 1), ("T", 5), ("T", 6)], refs.Select(r => (r.Tag, r.Index)));
    }
}
