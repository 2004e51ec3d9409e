/*
 * Checks WAV reading and writing, mostly through Resources.Load so that path lookup and error
 * reporting are covered too. Each test gets its own resource root under the headless host's data
 * path, puts an image built by hand there and loads it by a path without extension. Good images
 * must give exact 16-bit samples and an empty log, broken ones null and a single error. The last
 * test makes a round trip through Wav.Save and Wav.Load directly.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public class WavTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body, which needs its DataPath to place the resource root.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly string _root;

    public WavTests()
    {
        _root = Path.Combine(_host.DataPath, "res");
        Directory.CreateDirectory(Path.Combine(_root, "sound"));
        Resources.AddRoot(_root);
    }

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A WAV image built by hand, with an odd-sized chunk before the data to test padding.</summary>
    private static byte[] Image(ushort format, ushort channels, int rate, ushort bits, byte[] pcm, bool extraChunk = true, int? dataSizeField = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is written as 0 and filled in at the end, once the total length is known;
        // it leaves out the first 8 bytes.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write(format); w.Write(channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        // The chunk declares 3 bytes but takes up 4, because chunks are padded to an even length.
        // A reader that skips just the declared size lands one byte early and misses the data
        // chunk.
        if (extraChunk) { w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        // dataSizeField lets a case claim a size that the bytes present don't match.
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(dataSizeField ?? pcm.Length); w.Write(pcm);
        var b = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    private static byte[] Pcm16(params short[] v) { var b = new byte[v.Length * 2]; for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), v[i]); return b; }

    /// <summary>
    /// 8-bit WAV samples are unsigned around 128: 0xC0 is (192 - 128) / 128 = 0.5 and 0x00 is -1.
    /// Stereo values are interleaved, left then right.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float[]> Readable => new()
    {
        { "mono8", Image(1, 1, 8000, 8, [0x80, 0xFF, 0x00, 0xC0]), 1, 8000, [0f, 127 / 128f, -1f, 0.5f] },
        { "stereo8", Image(1, 2, 11025, 8, [0x80, 0x40, 0xFF, 0x80]), 2, 11025, [0f, -0.5f, 127 / 128f, 0f] },
        { "mono16", Image(1, 1, 22050, 16, Pcm16(0, 16384, -32768, 32767), extraChunk: false), 1, 22050, [0f, 0.5f, -1f, 32767 / 32768f] },
        { "stereo16", Image(1, 2, 44100, 16, Pcm16(-16384, 16384, 8192, 0)), 2, 44100, [-0.5f, 0.5f, 0.25f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Pcm_files_load_by_resource_path_with_their_layout_and_samples(string file, byte[] image, int channels, int rate, float[] expected)
    {
        File.WriteAllBytes(Path.Combine(_root, "sound", file + ".wav"), image);
        var clip = Resources.Load<AudioClip>("sound/" + file);
        Assert.NotNull(clip);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        // samples counts per channel, so the four stereo values make 2 samples.
        Assert.Equal(expected.Length / channels, clip.samples);
        Assert.Equal(expected.Length / channels / (float)rate, clip.length, 6);
        // held at 16 bits: a 16- or 8-bit file's samples exactly, as the backend plays them
        Assert.Equal(expected.Select(AudioClip.ToPcm16), clip.pcm.ToArray());
        Assert.Empty(_host.Logs);
    }

    /// <summary>
    /// "cut short" claims 600 bytes and has 6. "no data" loses its last 8 bytes, which are the
    /// whole header of the empty data chunk. "compressed" carries a format tag other than 1, the
    /// one for plain PCM.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not riff", Encoding.ASCII.GetBytes("OggS and some more bytes") },
        { "cut short", Image(1, 1, 8000, 16, Pcm16(1, 2, 3), dataSizeField: 600) },
        { "12 bits", Image(1, 1, 8000, 12, [1, 2, 3]) },
        { "compressed", Image(2, 1, 8000, 4, [1, 2, 3, 4]) },
        { "no data", Image(1, 1, 8000, 16, [])[..^8] },
    };

    [Fact]
    public void Missing_file_is_null_without_a_line_so_the_caller_reports_it_once()
    {
        // A missing file is kept apart from a broken one: null again, but nothing in the log.
        Assert.Null(Resources.Load<AudioClip>("sound/missing"));
        Assert.Empty(_host.Logs);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_file_gives_one_error_and_null(string what, byte[] image)
    {
        string path = "sound/" + what.Replace(' ', '_');
        File.WriteAllBytes(Path.Combine(_root, path + ".wav"), image);
        Assert.Null(Resources.Load<AudioClip>(path));
        Assert.Single(_host.Logs);
        Assert.Equal(LogType.Error, _host.Logs[0].type);
        // The error has to name the resource path, so that the log alone shows which sound failed.
        Assert.Contains(path, _host.Logs[0].message);
    }

    [Theory]
    [InlineData(8, 1f / 127)]
    [InlineData(16, 1f / 32768)]
    [InlineData(32, 1f / 32768)] // the clip holds 16 bits, whatever the file is written in
    public void Writer_output_reads_back_within_its_resolution(int bits, float step)
    {
        // Includes both ends of the range: 1 has no exact 16-bit value and is held as 32767, an
        // error of exactly one 16-bit step.
        var samples = new float[] { 0f, 0.25f, -0.5f, 1f, -1f, 0.1f };
        var clip = AudioClip.Create("tone", samples, 2, 16000);
        var file = Path.Combine(_root, $"w{bits}.wav");
        Wav.Save(file, clip, bits);
        var back = Wav.Load(file)!;
        Assert.Equal((2, 16000, 3), (back.channels, back.frequency, back.samples));
        // The extra 1e-6 absorbs float rounding, since full scale already uses up the whole step.
        for (int i = 0; i < samples.Length; i++) Assert.InRange(back.pcm[i] / AudioClip.Pcm16Scale - samples[i], -step - 1e-6f, step + 1e-6f);
    }
}
