using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Pelomar.Audio;
using Pelomar.Audio.Tests;

namespace Pelomar.Bench;

/// <summary>
/// A whole one-minute voice note (16 kHz speech, the microphone's rate) encoded to Ogg Opus, as
/// the recorder does when a note is kept, against the same codec at its most thorough setting
/// (complexity 10, the codec's default) on the same sound. "Of real time" is the share of one
/// core the encoding would take if it ran while recording; "Bytes/min" is the file's size.
/// Measured here (load 7-30 on 15 cores): 388 ms a minute, 0.65 % of real time, against 684 ms
/// (1.14 %) at complexity 10 (ratio 0.57); 113 KB a minute against 116 KB (the made-up speech
/// pauses between syllables, where the variable rate spends little). The codec allocates about
/// 190 MB on the way, short-lived.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(8)]
[Config(typeof(Columns))]
public class VoiceEncodeBench
{
    private const double Seconds = 60;
    private PcmClip minute = new([], 16000);

    [GlobalSetup]
    public void Setup()
    {
        minute = Speech.Voice(Smoke.IsSmoke ? 2 : Seconds);
        if (!OggOpus.Check(OggOpus.Encode(minute)).IsValid) throw new InvalidOperationException("the encoded minute does not decode");
    }

    [Benchmark]
    public int EncodeMinute() => OggOpus.Encode(minute).Length;

    [Benchmark(Baseline = true)]
    public int EncodeMinuteMostThorough() => OggOpus.Encode(minute, 10).Length;

    /// <summary>Adds the two figures that matter for a voice note beside the times.</summary>
    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new Figure("Of real time", (_, r) => r?.ResultStatistics is { } s ? $"{s.Mean / 1e9 / Seconds * 100:0.00} %" : "-"));
            AddColumn(new Figure("Bytes/min", (c, _) =>
            {
                var clip = Speech.Voice(Seconds);
                var bytes = c.Descriptor.WorkloadMethod.Name == nameof(EncodeMinute) ? OggOpus.Encode(clip) : OggOpus.Encode(clip, 10);
                return $"{bytes.Length:N0}";
            }));
        }
    }

    private sealed class Figure(string name, Func<BenchmarkCase, BenchmarkReport?, string> value) : IColumn
    {
        public string Id => name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => name == "Bytes/min" ? "Size of a minute of speech" : "Encoding time as a share of the sound's own length (one core)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value(benchmarkCase, summary[benchmarkCase]);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}
