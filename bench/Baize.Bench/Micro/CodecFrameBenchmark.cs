/*
 * Times PayloadCodec in both directions on one fixed shot: Write encodes it into a writer kept for
 * the whole run, while Read decodes a frame that Setup encoded beforehand, so neither figure
 * includes the other's work.
 */
using System.Numerics;
using Baize.Game.Core;
using Baize.Net.Codec;
using BenchmarkDotNet.Attributes;
using Baize.Net.Match;

namespace Baize.Bench.Micro;

/// <summary>The payload of one shot event, as the relay carries it: written into a pooled buffer, and read back.</summary>
[MemoryDiagnoser]
public class CodecFrameBenchmark
{
    private readonly object?[] _shot = new ShotData
    {
        ShotPower = new Vector3(0.8f, 0, -3.2f),
        HitPosition = new Vector3(0.01f, 0.02f, 0),
        CueBallPosition = new Vector3(-0.64f, 0.03f, 0.12f),
        TrickShotAdd = new Vector3(0.1f, -0.2f, 0),
        ServerTimestamp = 123_456,
        ShooterActorId = 1,
    }.ToObjectArray();

    private readonly PooledBufferWriter _writer = new();
    private byte[] _frame = [];

    [GlobalSetup]
    public void Setup()
    {
        _frame = PayloadCodec.Encode(_shot);
    }

    [Benchmark]
    public int Write()
    {
        // The writer is shared by successive calls, so each starts from empty and the returned
        // count is one frame's length.
        _writer.Reset();
        PayloadCodec.Write(_writer, _shot);
        return _writer.WrittenCount;
    }

    [Benchmark]
    public object? Read() => PayloadCodec.Decode(_frame);
}
