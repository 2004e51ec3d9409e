/*
 * Checks that OggVorbis reads channel count, rate and length from page headers and the
 * identification packet, without decoding any audio. The helpers assemble small Ogg files in
 * memory from pages, and the theories feed these to ReadInfo for both the accepted and the refused
 * cases. The last test writes such a file to disk and loads it through LoadStreamed, which yields
 * a clip that points at the file instead of holding samples.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public class OggVorbisTests
{
    /// <summary>One Ogg page: the header with its granule position, one lacing value per 255 bytes, the body.</summary>
    private static byte[] Page(long granule, byte[] body)
    {
        // A packet's size is the sum of its lacing values and ends at the first one below 255. A
        // 600-byte body gives 255, 255, 90, and an exact multiple of 255 needs a closing 0, which
        // is why the remainder is added even when it is zero.
        var lacing = new List<byte>();
        int left = body.Length;
        while (left >= 255) { lacing.Add(255); left -= 255; }
        lacing.Add((byte)left);
        var page = new byte[27 + lacing.Count + body.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        // The count has to fit one byte, so a body may be at most 65024 bytes. Header fields not
        // written here, the checksum among them, stay zero.
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        body.CopyTo(page, 27 + lacing.Count);
        return page;
    }

    // the identification packet: type 1, "vorbis", version 0, channels, rate, bit rates, block sizes, framing
    private static byte[] Identification(int channels, int rate)
    {
        // Version, bit rates and block sizes are left at zero; channels and rate are the values
        // the tests vary.
        var b = new byte[30];
        b[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(b, 1);
        b[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), rate);
        b[29] = 1;
        return b;
    }

    /// <summary>
    /// Inside this class the name hides System.IO.File, hence the full name where the disk is used.
    /// </summary>
    private static byte[] File(params byte[][] pages) => pages.SelectMany(p => p).ToArray();

    /// <summary>
    /// Silent filler: its bytes are not looked at, but its size makes a full page 27 + 3 + 600 =
    /// 630 bytes, so cutting one at 300 leaves it incomplete.
    /// </summary>
    private static readonly byte[] Audio = new byte[600];

    public static TheoryData<string, byte[], int, int, long> Readable => new()
    {
        // the length is the last page's position; pages where no packet ends (-1) and a last page cut short do not count
        { "whole", File(Page(0, Identification(1, 32000)), Page(48000, Audio), Page(96000, Audio)), 1, 32000, 96000 },
        { "open last page", File(Page(0, Identification(2, 44100)), Page(44100, Audio), Page(-1, Audio)), 2, 44100, 44100 },
        { "cut short", File(Page(0, Identification(1, 22050)), Page(22050, Audio), Page(44100, Audio)[..300]), 1, 22050, 22050 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Reads_channels_rate_and_length_from_the_pages_alone(string what, byte[] file, int channels, int rate, long samples)
    {
        Assert.True(OggVorbis.ReadInfo(file, file, out int c, out int r, out long n, out var error), what + ": " + error);
        Assert.Equal((channels, rate, samples), (c, r, n));
    }

    /// <summary>
    /// Each case passes the checks before the one it is meant to fail: the WAV image is longer than
    /// an Ogg page header, and the other codec sits in a well-formed page.
    /// </summary>
    public static TheoryData<string, byte[], string> Unreadable => new()
    {
        { "a WAV file", Encoding.ASCII.GetBytes("RIFF....WAVEfmt ").Concat(new byte[40]).ToArray(), "not an Ogg file" },
        { "another codec", File(Page(0, Encoding.ASCII.GetBytes("OpusHead").Concat(new byte[20]).ToArray())), "no Vorbis identification header" },
        { "no channels", File(Page(0, Identification(0, 32000)), Page(100, Audio)), "bad channel count" },
        { "headers only", File(Page(0, Identification(1, 32000))), "no audio page" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Refuses_what_it_cannot_play_with_a_reason(string what, byte[] file, string reason)
    {
        Assert.False(OggVorbis.ReadInfo(file, file, out _, out _, out _, out var error), what);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_streamed_clip_knows_its_file_and_length_and_holds_no_samples()
    {
        using var host = new HeadlessHost();
        string dir = Path.Combine(Path.GetTempPath(), "ogg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "theme.ogg");
            // The last page ends at sample 64000, which at 32000 per second is the 2 s expected
            // below.
            System.IO.File.WriteAllBytes(path, File(Page(0, Identification(1, 32000)), Page(64000, Audio)));
            var clip = OggVorbis.LoadStreamed(path);
            Assert.NotNull(clip);
            Assert.True(clip!.isStreamed);
            Assert.Equal(path, clip.streamFile);
            Assert.Equal((1, 32000, 64000, 2f), (clip.channels, clip.frequency, clip.samples, clip.length));
            // With no samples in memory, GetData and SetData both return false and do not throw.
            Assert.True(clip.pcm.IsEmpty);
            Assert.False(clip.GetData(new float[4], 0));
            Assert.False(clip.SetData(new float[4], 0));

            // Overwriting the same path with ten zero bytes turns it into an unreadable file: the
            // result is null and one log line carries ReadInfo's reason.
            System.IO.File.WriteAllBytes(path, new byte[10]);
            Assert.Null(OggVorbis.LoadStreamed(path));
            Assert.Single(host.Logs, l => l.message.Contains("is not a readable sound: not an Ogg file"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
